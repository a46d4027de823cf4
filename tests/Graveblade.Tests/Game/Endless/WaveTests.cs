/*
 * Checks the wave clock, which starts a new wave every 15 s of scaled time, and the settings each
 * wave gives the seven spawners. `Waves` builds the spawners with their scene values and hands
 * their objects to a `WaveSystem`; `State` turns the label and the spawners' settings into one
 * line, which is compared with a row of `Table`. The remaining tests follow the mini spawner's
 * copies through the waves and show that a pause delays the clock. Tests aim at moments just
 * before and just after a wave begins, so a change of the wave length moves all of these times.
 */
using System.Globalization;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Endless;

/// <summary>The wave clock and the wave table, on seven spawners as the arena has them.</summary>
public class WaveTests
{
    /// <summary>
    /// The arena's spawners without a character, so no run can be lost while the clock is followed
    /// for minutes.
    /// </summary>
    private sealed class Waves
    {
        public readonly EndlessScene Run = new(withPlayer: false);
        public readonly WaveSystem System;
        public readonly spawner Main, Right, Mini, Main2, Right2;
        public readonly RandomSpawner Scatter, Scatter2;
        public readonly TextLabel Label;

        public Waves()
        {
            var marker = Run.Blueprint();
            Main = Run.Spawner(marker, cooldown: 15f);
            Main.velocity.X = 1f;
            Right = Run.Spawner(marker, "spawnerR", cooldown: 9f);
            Right.velocity.X = -1f;
            // Has a blueprint of its own name, so its copies can be counted apart from those of
            // the spawners sharing the marker. It is made switched off and waits for a wave to
            // switch it on.
            Mini = Run.Spawner(Run.Blueprint("Mini"), "spawnermini", cooldown: 10f, active: false);
            Scatter = Run.RandomSpawner(marker, -1f, 1f, 0f, cooldown: 11f, active: false);
            Main2 = Run.Spawner(marker, "spawner2", active: false);
            Right2 = Run.Spawner(marker, "spawnerR2", active: false);
            Scatter2 = Run.RandomSpawner(marker, -1f, 1f, 0f, "spawnerrandom2", active: false);
            Label = Run.Rt.CreateObject("WaveText").Add(new TextLabel { Text = "Wave 1" });
            // The wave system is given the scene objects, not the spawner components, since it
            // switches them on and off as well as changing their settings.
            System = Run.Rt.CreateObject("WaveSystem").Add(new WaveSystem
            {
                wavetext = Label,
                spawner = Main.SceneObject, spawnerR = Right.SceneObject, spawnermini = Mini.SceneObject,
                spawnerrandom = Scatter.SceneObject, spawner2 = Main2.SceneObject, spawnerR2 = Right2.SceneObject,
                spawnerrandom2 = Scatter2.SceneObject,
            });
        }

        /// <summary>
        /// The invariant culture keeps the decimal point, so "1.3" matches the table on a machine
        /// whose language writes a comma.
        /// </summary>
        public string State() => string.Create(CultureInfo.InvariantCulture,
            $"{Label.Text}: spawner {Main.cooldown} at {Main.velocity.X}, R {Right.cooldown} at {Right.velocity.X}, " +
            $"mini {Mini.cooldown} {On(Mini)}, random {Scatter.cooldown} {On(Scatter)}, " +
            $"extras {On(Main2)} {On(Right2)} {On(Scatter2)}");

        private static string On(Behaviour b) => b.SceneObject.ActiveSelf ? "on" : "off";
    }

    /// <summary>What the spawners hold once each wave has begun (the scene gives 15, 9, 10, 11).</summary>
    private static readonly string[] Table =
    {
        "Wave 1: spawner 15 at 1, R 9 at -1, mini 10 off, random 11 off, extras off off off",
        "Wave 2: spawner 13 at 1, R 9 at -1.7, mini 10 off, random 11 off, extras off off off",
        "Wave 3: spawner 12 at 1, R 5 at -1.7, mini 10 off, random 11 off, extras off off off",
        "Wave 4: spawner 12 at 1, R 5 at -1.7, mini 10 on, random 11 off, extras off off off",
        "Wave 5: spawner 10 at 1, R 5 at -1.7, mini 10 off, random 11 on, extras off off off",
        "Wave 6: spawner 10 at 1.3, R 5 at -1.7, mini 10 on, random 11 on, extras off off off",
        "Wave 7: spawner 7 at 1.3, R 5 at -1.7, mini 8 on, random 8 on, extras off off off",
        "Wave 8: spawner 7 at 1.5, R 4 at -1.7, mini 6 on, random 6 on, extras off off off",
        "Wave 9: spawner 6 at 1.5, R 4 at -1.7, mini 6 on, random 4 on, extras off off off",
        "Wave 10: spawner 6 at 1.5, R 4 at -1.7, mini 6 on, random 4 on, extras on on on",
        "Wave 11: spawner 6 at 1.5, R 4 at -1.7, mini 6 on, random 4 on, extras on on on",
        "Wave 12: spawner 6 at 1.5, R 4 at -1.7, mini 6 on, random 4 on, extras on on on",
    };

    [Fact]
    public void Every_fifteen_seconds_a_wave_is_announced_and_its_row_applied()
    {
        var w = new Waves();
        w.Run.Rt.RunFrame();
        Assert.Equal(1, w.System.wave);
        for (int n = 2; n <= Table.Length; n++)
        {
            // Wave n begins at 15 * (n - 1) seconds: wave 2 at 15 s, wave 12 at 165 s. Row n of
            // the table has index n - 1, so index n - 2 is the wave still running.
            double begins = 15.0 * (n - 1);
            // Stops a tenth before the wave to see that the previous row still holds; the 0.15 s
            // that follow end just past the start, where the new row must be in force.
            w.Run.RunFor(begins - 0.1 - w.Run.Rt.Time);
            // Wave 4's mini spawner is on for one second only.
            Assert.Equal(n == 5 ? Table[n - 2].Replace("mini 10 on", "mini 10 off") : Table[n - 2], w.State());
            w.Run.RunFor(0.15);
            Assert.Equal(Table[n - 1], w.State());
            Assert.Equal(n, w.System.wave);
        }
    }

    /// <summary>On for the second of wave 4 (one copy, from its start step), back at wave 6
    /// to a fresh cooldown (10 s), and from then on every cooldown, each new one from the next
    /// wait: wave 7's 8 s first times the wait after 95 s, wave 8's 6 s the one after 111 s.</summary>
    [Fact]
    public void The_mini_spawner_is_on_for_one_second_at_wave_4_and_spawns_on_from_wave_6()
    {
        var w = new Waves();
        var at = new List<double>();
        int onFrames = 0;
        w.Run.Rt.RunUntilTime(116.0, () =>
        {
            // The limit of 60 s leaves out wave 6, which switches the spawner on again at 75 s.
            // One second at 60 frames a second gives about 60 counts, with one frame of slack
            // either way.
            if (w.Mini.SceneObject.ActiveSelf && w.Run.Rt.Time < 60) onFrames++;
            // Copies are not removed here, so the count only grows, and each new one is entered
            // with the time of the frame that made it.
            for (int i = at.Count; i < w.Run.Copies("Mini").Count; i++) at.Add(w.Run.Rt.Time);
        });
        Assert.InRange(onFrames, 59, 61);
        // Wave 4 starts at 45 s. Wave 6 starts at 75 s, and 75 + 10 = 85, then 85 + 10 = 95, 95 +
        // 8 = 103 and 103 + 8 = 111. The next copy, at 111 + 6 = 117 s, falls after the end at 116
        // s.
        var expected = new[] { 45.0, 85.0, 95.0, 103.0, 111.0 };
        // Checked before the loop, so that a missing copy fails here and not as an index out of
        // range.
        Assert.Equal(expected.Length, at.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(at[i], expected[i], expected[i] + 0.1);
    }

    [Fact]
    public void A_pause_shifts_every_later_wave_by_its_length()
    {
        var w = new Waves();
        w.Run.Rt.RunFrame();
        // Ten seconds into wave 3, which began at 30 s, so five seconds of it are left when the
        // pause comes.
        w.Run.RunFor(40.0);
        Assert.Equal(3, w.System.wave);
        w.Run.Rt.TimeScale = 0f;
        // Twenty seconds of frames at time scale 0: longer than a whole wave, so a clock on
        // unscaled time would have moved on.
        for (int i = 0; i < 20 * 60; i++) w.Run.Rt.RunFrame();
        Assert.Equal(3, w.System.wave);
        w.Run.Rt.TimeScale = 1f;

        // 45 s of play is now 65 s on the wall clock, and wave 5 comes 15 s after wave 4.
        w.Run.RunFor(44.9 - w.Run.Rt.Time);
        Assert.Equal(3, w.System.wave);
        w.Run.RunFor(0.2);
        Assert.Equal(4, w.System.wave);
        // Scaled time is about 45.1 s here, and the pause adds 20 s to the unscaled clock.
        Assert.InRange(w.Run.Rt.UnscaledTime, 65.0, 65.2);
        w.Run.RunFor(59.9 - w.Run.Rt.Time);
        Assert.Equal(4, w.System.wave);
        w.Run.RunFor(0.2);
        Assert.Equal(5, w.System.wave);
        // The pause leaves the settings as they would be without it: index 4 is the row of wave 5.
        Assert.Equal(Table[4], w.State());
    }
}
