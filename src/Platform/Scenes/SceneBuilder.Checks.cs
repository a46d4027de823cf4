using System.Numerics;

namespace Graveblade.Platform.Scenes;

/// <summary>The scene builder's judgement of what it built: each component's own settings,
/// the button targets, the references a scene's behaviours need, placements within the
/// world's limits, and the near names a fault suggests.</summary>
internal sealed partial class SceneBuilder
{
    /// <summary>Each filled component judges its own settings as a whole (a polygon's points,
    /// a body's mass): what the physics could not build is a fault here, not a crash in play.</summary>
    private void CheckSettings(FileContext file)
    {
        var seen = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var fill in file.Fills)
        {
            if (!seen.Add(fill.Component)) continue;
            foreach (var (field, problem) in fill.Component.SettingProblems())
                Fault(file, fill.Object, fill.KindName + "." + field, problem);
        }
    }

    private void CheckButtonTargets(FileContext file)
    {
        foreach (var (action, kind, ctx) in file.ButtonTargets)
            if (action.Target!.Get(kind) == null)
                Fault(ctx, $"the target \"#{action.Target.Id}\" has no {kind.Name}");
        file.ButtonTargets.Clear();
    }

    /// <summary>Once a scene is filled: every reference its behaviours need is set, and every
    /// referenced object carries the kinds its field asks for. Templates are checked where
    /// they are placed (the scene gives what they leave open).</summary>
    internal void CheckReferences(FileContext file, IEnumerable<SceneObject> roots)
    {
        foreach (var root in roots) Walk(root);

        void Walk(SceneObject o)
        {
            foreach (var c in o.Components)
            {
                foreach (var kind in ComponentKinds.NeedsBeside(c.GetType()))
                    if (o.Get(kind) == null)
                        Fault(file, o.Id ?? o.Path, c.GetType().Name, $"needs {A(kind.Name)} on its own object, and this one has none");
                foreach (var m in ComponentKinds.MembersOf(c.GetType()))
                {
                    if (!m.IsRequired && m.Carries.Count == 0) continue;
                    var value = m.GetValue(c);
                    string field = c.GetType().Name + "." + m.Name;
                    if (value == null)
                    {
                        if (m.IsRequired)
                            Fault(file, o.Id ?? o.Path, field, $"is not set: {c.GetType().Name} needs {Wanted(m)}");
                        continue;
                    }
                    if (value is not SceneObject target) continue;
                    foreach (var kind in m.Carries)
                        if (target.Get(kind) == null)
                            Fault(file, o.Id ?? o.Path, field, $"{Named(target)} has no {kind.Name}: {c.GetType().Name} needs {Wanted(m)}");
                }
            }
            foreach (var child in o.Children) Walk(child);
        }

        static string Wanted(SceneMember m)
        {
            if (m.Type == typeof(SceneObject))
                return m.Carries.Count == 0 ? "an object (\"#id\")" : $"an object with {string.Join(" and ", m.Carries.Select(k => A(k.Name)))} (\"#id\")";
            if (typeof(Component).IsAssignableFrom(m.Type)) return $"an object with {A(m.Type.Name)} (\"#id\")";
            return A(AssetWord(m.Type));
        }

        static string A(string noun) => ("AEIOUaeiou".Contains(noun[0]) ? "an " : "a ") + noun;

        static string Named(SceneObject o) => o.IsTemplate ? $"the template \"@{o.Name}\"" : o.Id != null ? $"\"#{o.Id}\"" : $"the object \"{o.Path}\"";
    }

    /// <summary>A position, offset or scale of an object: finite and within the limits.</summary>
    private static string? Placement(Vector3 v, bool scale)
    {
        if (!IsFinite(v)) return "holds too large a number for the game";
        float limit = scale ? SceneLimits.MaxScale : SceneLimits.MaxCoordinate;
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            return scale ? $"[{v.X}, {v.Y}, {v.Z}] scales by more than {limit:0}" : $"[{v.X}, {v.Y}, {v.Z}] lies beyond {limit:0} world units from the origin";
        return null;
    }

    /// <summary>" (did you mean "X"?)" for a close name, else the nearest names.</summary>
    internal static string Suggest(string wrong, IEnumerable<string> names) => NameSuggestions.Suggest(wrong, names);
}
