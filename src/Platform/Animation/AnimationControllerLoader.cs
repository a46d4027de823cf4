/*
 * Turns controller JSON into AnimationController objects with their names resolved: frames become
 * sprites, and states become indices into the clip list. LoadDirectory passes each file's text to
 * Load, which parses it and hands the root element to a Reader. The Reader takes parameters and
 * clips before the entry state and transitions, because those refer back to them. The first
 * problem found throws an AnimationFormatException carrying the source and a field path such as
 * clips.run.frames[2], so a controller is built only once its whole document has passed the
 * checks.
 */
using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>Reads animation controllers from JSON.</summary>
public static class AnimationControllerLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every "*.json" in <paramref name="directory"/> into <paramref name="store"/>, by its
    /// name, which must match the file's name. The frames' sprites must be in the store already.
    /// Returns how many were loaded.</summary>
    public static int LoadDirectory(string directory, AssetStore store)
    {
        var files = ContentFiles.List(directory, "*.json", "animation fault: " + Path.GetFileName(directory));
        foreach (var file in files)
        {
            string fileName = Path.GetFileName(file);
            var text = ContentFiles.ReadText(file, out var problem) ?? throw new AnimationFormatException(fileName, "file", problem);
            var c = Load(text, fileName, store);
            string stem = Path.GetFileNameWithoutExtension(file);
            // Checked before Add, so a controller with a wrong name stays out of the store. Case
            // counts: run.json needs the name run, not Run. Controllers from earlier files are
            // already stored when a later file throws.
            if (c.Name != stem) throw new AnimationFormatException(fileName, "name", $"'{c.Name}' must match the file name '{stem}'");
            store.Add(c.Name, c);
        }
        return files.Length;
    }

    /// <summary>Parses one controller. <paramref name="sourceName"/> names it in errors;
    /// frame names are looked up in <paramref name="sprites"/>.</summary>
    /// <exception cref="AnimationFormatException">The text breaks the format.</exception>
    public static AnimationController Load(string json, string sourceName, AssetStore sprites)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            // Syntax errors leave as the same exception type as format errors, with the parser's
            // own exception kept inside.
            throw new AnimationFormatException(sourceName, "(file)", "not valid JSON: " + e.Message, e);
        }
        // The elements read from the document's memory, so the controller must be finished before
        // disposal; it keeps only strings, numbers and sprites taken from them.
        using (doc)
            return new Reader(sourceName, sprites).Controller(doc.RootElement);
    }

    private sealed class Reader(string source, AssetStore sprites)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write a throw inside
        /// ?? and switch expressions.
        /// </summary>
        private AnimationFormatException Error(string field, string problem) => new(source, field, problem);

        public AnimationController Controller(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "(file)", "a JSON object");
            // Unknown fields are refused before anything is read; otherwise a misspelt optional
            // field such as 'transitons' would be passed over in silence.
            Only(root, "", "name", "parameters", "clips", "entry", "transitions");

            string name = String(Required(root, "name", "name"), "name");

            var parameters = new Dictionary<string, AnimationParameterKind>(StringComparer.Ordinal);
            if (root.TryGetProperty("parameters", out var ps))
            {
                Expect(ps, JsonValueKind.Object, "parameters", "an object of name: \"int\" or \"trigger\"");
                foreach (var p in ps.EnumerateObject())
                {
                    string field = "parameters." + p.Name;
                    parameters[p.Name] = String(p.Value, field) switch
                    {
                        "int" => AnimationParameterKind.Int,
                        "trigger" => AnimationParameterKind.Trigger,
                        var other => throw Error(field, $"kind '{other}' is neither \"int\" nor \"trigger\""),
                    };
                }
            }

            var clipsElement = Required(root, "clips", "clips");
            Expect(clipsElement, JsonValueKind.Object, "clips", "an object of clips by state name");
            var clips = new List<AnimationClip>();
            foreach (var c in clipsElement.EnumerateObject()) clips.Add(Clip(c.Name, c.Value));
            if (clips.Count == 0) throw Error("clips", "a controller needs at least one clip");

            // Turns a state name into its position in clips, which is also its index in the
            // controller's array because ToArray keeps the order. With clips idle and run, the
            // name run gives 1.
            int StateIndex(JsonElement e, string field)
            {
                string s = String(e, field);
                int i = clips.FindIndex(c => c.Name == s);
                return i >= 0 ? i : throw Error(field, $"no clip named '{s}'");
            }

            int entry = StateIndex(Required(root, "entry", "entry"), "entry");

            var transitions = new List<AnimationTransition>();
            if (root.TryGetProperty("transitions", out var ts))
            {
                Expect(ts, JsonValueKind.Array, "transitions", "a list of transitions");
                int n = 0;
                // File order is kept because the animator takes the first transition that holds;
                // n++ numbers them from 0 in messages.
                foreach (var t in ts.EnumerateArray())
                    transitions.Add(Transition(t, $"transitions[{n++}]", parameters, clips, StateIndex));
            }

            return new AnimationController(name, parameters, clips.ToArray(), entry, transitions.ToArray());
        }

        private AnimationClip Clip(string name, JsonElement e)
        {
            string at = "clips." + name;
            Expect(e, JsonValueKind.Object, at, "an object with frames, fps and loop");
            Only(e, at, "frames", "fps", "loop", "events");

            var framesElement = Required(e, "frames", at + ".frames");
            Expect(framesElement, JsonValueKind.Array, at + ".frames", "a list of sprite names");
            var frames = new List<Sprite>();
            int i = 0;
            foreach (var f in framesElement.EnumerateArray())
            {
                string field = $"{at}.frames[{i++}]";
                string sprite = String(f, field);
                frames.Add(sprites.FindSprite(sprite) ?? throw Error(field, $"no sprite named '{sprite}'"));
            }
            if (frames.Count == 0) throw Error(at + ".frames", "a clip needs at least one frame");

            var fpsElement = Required(e, "fps", at + ".fps");
            // The rate divides in AnimationClip.Length and multiplies in the animator's stepping,
            // so it must be finite and positive. An oversized number such as 1e999 can read as
            // infinity, which the test against 0 alone would let through.
            if (fpsElement.ValueKind != JsonValueKind.Number || !(fpsElement.GetDouble() > 0) || double.IsInfinity(fpsElement.GetDouble()))
                throw Error(at + ".fps", "must be a number of frames per second above 0");

            var loopElement = Required(e, "loop", at + ".loop");
            if (loopElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Error(at + ".loop", "must be true or false");

            var events = new List<AnimationEvent>();
            if (e.TryGetProperty("events", out var es))
            {
                Expect(es, JsonValueKind.Array, at + ".events", "a list of { \"frame\", \"operation\" }");
                int n = 0;
                foreach (var ev in es.EnumerateArray())
                {
                    string field = $"{at}.events[{n++}]";
                    Expect(ev, JsonValueKind.Object, field, "an object with frame and operation");
                    Only(ev, field, "frame", "operation");
                    int frame = Int(Required(ev, "frame", field + ".frame"), field + ".frame");
                    // AnimationClip groups events by frames 0 to Count - 1, so one outside that
                    // range would be dropped without a word. With 4 frames, 3 is accepted and 4 is
                    // refused.
                    if (frame < 0 || frame >= frames.Count)
                        throw Error(field + ".frame", $"{frame} is not a frame of the clip (0 to {frames.Count - 1})");
                    string op = String(Required(ev, "operation", field + ".operation"), field + ".operation");
                    events.Add(new AnimationEvent(frame, op));
                }
            }

            return new AnimationClip(name, frames.ToArray(), fpsElement.GetDouble(), loopElement.GetBoolean(), events.ToArray());
        }

        private AnimationTransition Transition(JsonElement t, string at, Dictionary<string, AnimationParameterKind> parameters,
            List<AnimationClip> clips, Func<JsonElement, string, int> stateIndex)
        {
            Expect(t, JsonValueKind.Object, at, "an object with from, to and conditions");
            Only(t, at, "from", "to", "when", "trigger", "atEnd");

            var fromElement = Required(t, "from", at + ".from");
            // A '*' becomes -1, which the animator reads as any state. It is tested before the
            // clip lookup, so as a source it means any state even if a clip has that name.
            int from = fromElement.ValueKind == JsonValueKind.String && fromElement.GetString() == "*" ? -1 : stateIndex(fromElement, at + ".from");
            int to = stateIndex(Required(t, "to", at + ".to"), at + ".to");
            // A '*' source passes, since -1 equals no index; the animator skips such a transition
            // while already in its target state.
            if (from == to) throw Error(at + ".to", "a transition to its own state is never taken");

            var conditions = new List<AnimationCondition>();
            if (t.TryGetProperty("when", out var when))
            {
                Expect(when, JsonValueKind.Array, at + ".when", "a list of [parameter, op, value]");
                int n = 0;
                foreach (var c in when.EnumerateArray())
                {
                    string field = $"{at}.when[{n++}]";
                    if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 3)
                        throw Error(field, "must be [parameter, op, value]");
                    string p = String(c[0], field + "[0]");
                    if (!parameters.TryGetValue(p, out var kind)) throw Error(field + "[0]", $"no parameter named '{p}'");
                    // The animator keeps triggers apart from integers and a condition reads only
                    // the integers, so a trigger named here would not be seen as set.
                    if (kind != AnimationParameterKind.Int) throw Error(field + "[0]", $"'{p}' is a trigger; conditions compare integers");
                    var op = String(c[1], field + "[1]") switch
                    {
                        "==" => ConditionOp.Equal,
                        "!=" => ConditionOp.NotEqual,
                        ">" => ConditionOp.Greater,
                        "<" => ConditionOp.Less,
                        ">=" => ConditionOp.GreaterOrEqual,
                        "<=" => ConditionOp.LessOrEqual,
                        var other => throw Error(field + "[1]", $"'{other}' is not one of == != > < >= <="),
                    };
                    // A condition ["combo", ">=", 2] holds once combo is 2 or more. An integer not
                    // yet set counts as 0, so ["combo", "<", 1] holds from the start.
                    conditions.Add(new AnimationCondition(p, op, Int(c[2], field + "[2]")));
                }
            }

            string? trigger = null;
            if (t.TryGetProperty("trigger", out var tr))
            {
                trigger = String(tr, at + ".trigger");
                if (!parameters.TryGetValue(trigger, out var kind)) throw Error(at + ".trigger", $"no parameter named '{trigger}'");
                if (kind != AnimationParameterKind.Trigger) throw Error(at + ".trigger", $"'{trigger}' is an int, not a trigger");
            }

            bool atEnd = false;
            if (t.TryGetProperty("atEnd", out var ae))
            {
                if (ae.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(at + ".atEnd", "must be true or false");
                atEnd = ae.GetBoolean();
                // The loop check needs a known source. With '*' it is left out, and the animator
                // passes over the transition while the current clip loops.
                if (atEnd && from >= 0 && clips[from].Loop)
                    throw Error(at + ".atEnd", $"'{clips[from].Name}' loops, so it never ends");
            }

            // All the tests must hold together. With no condition, trigger or atEnd, the
            // transition is taken at the first test in its source state, unless an earlier one
            // wins.
            return new AnimationTransition(from, to, conditions.ToArray(), trigger, atEnd);
        }

        /// <summary>
        /// Checks presence only: a JSON null is returned like other values and fails the type check
        /// that follows. The element must already be known as an object, since TryGetProperty
        /// throws on other kinds.
        /// </summary>
        private JsonElement Required(JsonElement obj, string name, string field) =>
            obj.TryGetProperty(name, out var v) ? v : throw Error(field, "is missing");

        private void Expect(JsonElement e, JsonValueKind kind, string field, string what)
        {
            if (e.ValueKind != kind) throw Error(field, "must be " + what);
        }

        /// <summary>
        /// Names match exactly, so 'FPS' is unknown. An empty path marks the root and gives the
        /// bare name; under clips.run an unknown 'speed' is reported as clips.run.speed.
        /// </summary>
        private void Only(JsonElement obj, string at, params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    throw Error(at.Length == 0 ? p.Name : at + "." + p.Name, "unknown field (expected " + string.Join(", ", known) + ")");
        }

        /// <summary>
        /// The kind is tested first because GetString throws on numbers and objects. Spaces alone
        /// pass, as just the length is checked.
        /// </summary>
        private string String(JsonElement e, string field) =>
            e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw Error(field, "must be a non-empty text");

        /// <summary>
        /// Fractions such as 2.5 and values beyond 32 bits such as 3000000000 fail TryGetInt32 and
        /// get the same message; testing the kind first keeps it from throwing on text.
        /// </summary>
        private int Int(JsonElement e, string field) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw Error(field, "must be a whole number");
    }
}
