using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>Every scene of the build, as the player meets it: it loads, every button does
/// something that exists, and the interface fits the screen without buttons on top of each other.</summary>
public class SceneContentTests
{
    public static TheoryData<int> BuildIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SceneCatalog.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>The arena and every level are drawn in Tiled, so the map tests (saved again by
    /// Tiled, drawn by its renderer) reach each of them and none is written by hand.</summary>
    [Fact]
    public void The_arena_and_every_level_are_Tiled_maps()
    {
        var files = Directory.GetFiles(Path.Combine(TestGame.ContentRoot, "scenes")).Select(Path.GetFileName).ToList();
        var indices = Enumerable.Range(SceneCatalog.FirstLevel, SceneCatalog.LastLevel - SceneCatalog.FirstLevel + 1).Prepend(SceneCatalog.Endless);
        var notMaps = indices.Select(i => files.Where(f => f!.StartsWith($"{i:00}-", StringComparison.Ordinal)).ToList())
            .Where(of => of.Count != 1 || !of[0]!.EndsWith(".tmj", StringComparison.Ordinal)).SelectMany(of => of.DefaultIfEmpty("(none)")).ToList();
        Assert.Empty(notMaps);
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Every_reference_a_behaviour_needs_is_set_and_carries_what_it_asks_for(int buildIndex)
    {
        // After the first frame, so that the references behaviours fill themselves are there too.
        var game = TestGame.Start(buildIndex).Frames(1);
        var missing = new List<string>();
        foreach (var o in game.Runtime.Objects)
            foreach (var c in o.Components)
            {
                foreach (var kind in ComponentKinds.NeedsBeside(c.GetType()).Where(k => o.Get(k) == null))
                    missing.Add($"{o.Path}: {c.GetType().Name} has no {kind.Name} beside it");
                foreach (var m in ComponentKinds.MembersOf(c.GetType()))
                {
                    var value = m.GetValue(c);
                    if (m.IsRequired && value == null) missing.Add($"{o.Path}: {c.GetType().Name}.{m.Name} is not set");
                    if (value is SceneObject target)
                        foreach (var kind in m.Carries.Where(k => target.Get(k) == null))
                            missing.Add($"{o.Path}: {c.GetType().Name}.{m.Name} has no {kind.Name}");
                }
            }
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Every_scene_loads_runs_and_offers_a_way_on(int buildIndex)
    {
        var game = TestGame.Start(buildIndex).Frames(5);

        Assert.Equal(buildIndex, game.Runtime.CurrentScene);
        var shown = Buttons(game).Where(b => b.TakesInput).ToList();
        Assert.Contains(shown, b => b.OnClick != null || b.OnDown != null);
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Every_button_action_resolves_and_every_usable_button_has_one(int buildIndex)
    {
        var game = TestGame.Start(buildIndex).Frames(1);

        var problems = new List<string>();
        foreach (var b in Buttons(game))
        {
            foreach (var action in new[] { b.OnClick, b.OnDown, b.OnUp })
                if (action?.Problem() is { } problem) problems.Add(b.SceneObject.Path + ": " + problem);
            if (b.Interactable && b.OnClick == null && b.OnDown == null && b.OnUp == null)
                problems.Add(b.SceneObject.Path + ": a usable button that does nothing");
        }
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Widgets_fit_the_screen_and_buttons_of_one_screen_do_not_overlap(int buildIndex)
    {
        var game = TestGame.Start(buildIndex).Frames(1);

        var problems = new List<string>();
        foreach (var w in game.Runtime.Objects.SelectMany(o => o.Components.OfType<Widget>()))
        {
            var r = UiSystem.ScreenRect(w);
            if (r.X < 0 || r.Y < 0 || r.Right > Widget.ScreenWidth || r.Bottom > Widget.ScreenHeight)
                problems.Add($"{w.SceneObject.Path} lies off the screen at {r}");
        }
        // Buttons shown together belong to one top-level object (the screen, or a menu that
        // comes up over it). Two of them in one place is a fault, except the buttons of one
        // control, which are pressed together.
        foreach (var screen in Buttons(game).GroupBy(b => Root(b.SceneObject)))
        {
            var list = screen.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    if (list[i].Control.Length > 0 && list[i].Control == list[j].Control) continue;
                    if (Overlap(UiSystem.ScreenRect(list[i]), UiSystem.ScreenRect(list[j])))
                        problems.Add($"{list[i].SceneObject.Path} overlaps {list[j].SceneObject.Path}");
                }
        }
        Assert.Empty(problems);
    }

    /// <summary>A heart heals only the character who touches it: one that started healing
    /// would give back a point a frame wherever the character stands, until its first visit.</summary>
    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Every_heart_waits_for_the_characters_touch_before_it_heals(int buildIndex)
    {
        var game = TestGame.Start(buildIndex).Frames(1);
        var hearts = game.Runtime.Objects.Select(o => o.Get<HealthRegen>()).OfType<HealthRegen>().ToList();
        Assert.All(hearts, h => Assert.False(h.regen, $"{h.SceneObject.Path} heals before it is touched"));
        if (hearts.Count == 0 || game.Runtime.Objects.Select(o => o.Get<PlayerLVLHP>()).OfType<PlayerLVLHP>().FirstOrDefault() is not { } health) return;

        // Standing still at the start, far from the heart: what is lost stays lost.
        health.phealth = 50f;
        game.Frames(30);
        Assert.True(health.phealth <= 50f, $"healed to {health.phealth} without touching a heart");
    }

    internal static IEnumerable<Button> Buttons(TestGame game) =>
        game.Runtime.Objects.Where(o => !o.IsDestroyed).SelectMany(o => o.Components.OfType<Button>());

    /// <summary>The screen a button belongs to: everything switched on at the start is the
    /// play screen; each menu switched off at the start is a screen of its own, and so is each
    /// page switched off inside one (the settings screen's key page).</summary>
    private static string Root(SceneObject o)
    {
        for (var up = o; up != null; up = up.Parent)
            if (!up.ActiveSelf) return up.Path;
        return "(screen)";
    }

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
