/*
 * Checks the controller files as plain JSON, without the game's loader, so that a fault is
 * reported against what is written in the file. One theory walks each file found in the folder and
 * checks that its names and frame numbers point at things that exist. Another takes the parameter
 * values the game code writes, from NamedValues, and lets Settle follow the transitions to the
 * clip they end in, with Holds judging the single conditions. The sprites are loaded once and
 * shared.
 */
using System.Text.Json;

namespace Graveblade.Tests.Content;

/// <summary>The animation controllers under content/animations: every frame they show is a
/// drawn sprite, and each value the game writes to their parameter leads to the right clip.</summary>
public class AnimationContentTests
{
    /// <summary>
    /// Static and lazy because the test class is created anew for each case, and loading all sheets
    /// every time would be slow.
    /// </summary>
    private static readonly Lazy<AssetStore> Sprites = new(() =>
    {
        var store = new AssetStore();
        SpriteSheetLoader.LoadDirectory(ContentFolder.Sprites, store);
        return store;
    });

    /// <summary>
    /// The document is not disposed here, because the returned element reads from its memory and
    /// would throw afterwards.
    /// </summary>
    private static JsonElement Controller(string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Animations, name + ".json"))).RootElement;

    public static TheoryData<string> Controllers()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal value, since the file system promises no order and the cases should be
        // listed alike everywhere.
        foreach (var file in Directory.GetFiles(ContentFolder.Animations, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_frame_is_a_sprite_and_every_transition_and_event_points_at_something_real(string name)
    {
        var root = Controller(name);
        Assert.Equal(name, root.GetProperty("name").GetString());
        // ToDictionary throws on a repeated key, so two clips of one name in a file fail here.
        var clips = root.GetProperty("clips").EnumerateObject().ToDictionary(c => c.Name, c => c.Value);
        var parameters = root.GetProperty("parameters").EnumerateObject().Select(p => p.Name).ToHashSet();
        Assert.Contains(root.GetProperty("entry").GetString()!, clips.Keys);
        foreach (var (clip, body) in clips)
        {
            var frames = body.GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToList();
            Assert.NotEmpty(frames);
            Assert.All(frames, f => Assert.True(Sprites.Value.FindSprite(f) is not null, $"{name}.{clip}: no sprite {f}"));
            Assert.True(body.GetProperty("fps").GetDouble() > 0);
            // Events are optional. Their frame is an index from zero, so a clip of four frames
            // allows 0 to 3.
            if (body.TryGetProperty("events", out var events))
                Assert.All(events.EnumerateArray(), e => Assert.InRange(e.GetProperty("frame").GetInt32(), 0, frames.Count - 1));
        }
        foreach (var t in root.GetProperty("transitions").EnumerateArray())
        {
            var from = t.GetProperty("from").GetString()!;
            // "*" stands for any state and therefore needs no clip of that name.
            Assert.True(from == "*" || clips.ContainsKey(from), from);
            Assert.Contains(t.GetProperty("to").GetString()!, clips.Keys);
            // A transition may have no conditions. Where it has some, each is an array whose first
            // item names the parameter.
            if (t.TryGetProperty("when", out var when))
                Assert.All(when.EnumerateArray(), c => Assert.Contains(c[0].GetString()!, parameters));
        }
    }

    [Fact]
    public void The_zombies_death_ends_by_calling_Die_on_its_last_or_last_but_one_frame()
    {
        var death = Controller("zombie").GetProperty("clips").GetProperty("death");
        var frames = death.GetProperty("frames").GetArrayLength();
        // Single fails both when Die is missing and when it is called twice.
        var die = death.GetProperty("events").EnumerateArray().Single(e => e.GetProperty("operation").GetString() == "Die");
        // With five frames the call must sit on index 3 or 4, so that the fall is seen before the
        // enemy goes.
        Assert.InRange(die.GetProperty("frame").GetInt32(), frames - 2, frames - 1);
        // A looping clip would come round to the Die event again.
        Assert.False(death.GetProperty("loop").GetBoolean());
    }

    /// <summary>The names the code writes to the animators, against the clips the files lead
    /// them to: the character's states, and every enemy kind's "Dead".</summary>
    public static TheoryData<string, string, int, string, string> NamedValues()
    {
        // Each row holds the controller, the parameter, the value written, the state to start from
        // and the clip expected. A start of "*" is tried from every clip of the controller.
        var rows = new TheoryData<string, string, int, string, string>
        {
            { "player", PlayerAnim.State, PlayerAnim.Idle, "*", "idle" },
            { "player", PlayerAnim.State, PlayerAnim.Run, "*", "run" },
            { "player", PlayerAnim.State, PlayerAnim.Attack, "*", "attack" },
            { "player", PlayerAnim.State, PlayerAnim.Jump, "*", "jump" },
        };
        foreach (var enemy in new[] { "zombie", "brute", "ghoul", "crawler", "giant", "wight", "digger", "rat" })
        {
            // Dying must win from whatever clip is showing, hence the "*"; the attack and walk
            // rows name their start, because from the death state the answer differs.
            rows.Add(enemy, EnemyAnim.Dead, EnemyAnim.Dying, "*", EnemyAnim.DeathState);
            rows.Add(enemy, EnemyAnim.Dead, EnemyAnim.Attack, "walk", "attack");
            rows.Add(enemy, EnemyAnim.Dead, EnemyAnim.Walk, "attack", "walk");
            // Writing the value that already holds must not move the animator away from walking.
            rows.Add(enemy, EnemyAnim.Dead, EnemyAnim.Walk, "walk", "walk");
            // a dead enemy touching the player keeps falling: its death must reach Die
            rows.Add(enemy, EnemyAnim.Dead, EnemyAnim.Attack, EnemyAnim.DeathState, EnemyAnim.DeathState);
            rows.Add(enemy, EnemyAnim.Dead, EnemyAnim.Walk, EnemyAnim.DeathState, EnemyAnim.DeathState);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(NamedValues))]
    public void A_parameter_value_leads_to_its_clip(string name, string parameter, int value, string start, string expected)
    {
        var root = Controller(name);
        var clips = root.GetProperty("clips").EnumerateObject().Select(c => c.Name).ToList();
        foreach (var from in start == "*" ? clips : [start])
            Assert.Equal(expected, Settle(root, from, parameter, value));
    }

    // Takes transitions as the animator does (first match in file order, never to the current
    // state) until none applies.
    private static string Settle(JsonElement root, string state, string parameter, int value)
    {
        // Limits the walk, because two transitions that both hold could lead back and forth for
        // ever. Usually two rounds do: from "walk" with the attack value, the first finds "attack"
        // and the second finds nothing more.
        for (var step = 0; step < 10; step++)
        {
            string? next = null;
            foreach (var t in root.GetProperty("transitions").EnumerateArray())
            {
                var from = t.GetProperty("from").GetString();
                var to = t.GetProperty("to").GetString()!;
                // Passes over transitions from other states, those into the current state, and
                // those that wait for a trigger or the end of a clip, which a parameter value
                // alone cannot set off.
                if ((from != "*" && from != state) || to == state || t.TryGetProperty("trigger", out _) || t.TryGetProperty("atEnd", out _)) continue;
                // All conditions must hold together; a transition without any applies at once.
                if (!t.TryGetProperty("when", out var when) || when.EnumerateArray().All(c => Holds(c, parameter, value)))
                {
                    next = to;
                    // Stopping at the first match makes the order in the file decide.
                    break;
                }
            }
            if (next is null) return state;
            state = next;
        }
        throw new InvalidOperationException("transitions never settle");
    }

    private static bool Holds(JsonElement condition, string parameter, int value)
    {
        // The test knows the value of one parameter, so a condition on another one fails here
        // instead of being guessed.
        Assert.Equal(parameter, condition[0].GetString());
        // A condition is written as name, operator, number: with ">" and 1, the value 2 holds and
        // 1 does not.
        var limit = condition[2].GetInt32();
        return condition[1].GetString() switch
        {
            "==" => value == limit,
            "!=" => value != limit,
            ">" => value > limit,
            "<" => value < limit,
            ">=" => value >= limit,
            "<=" => value <= limit,
            var op => throw new InvalidOperationException("unknown operator " + op),
        };
    }
}
