using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// No level is won by holding keys: every combination of the four playing controls (left,
/// right, jump, attack; sixteen with none at all), held from the first frame and never let go,
/// ends each of the fourteen levels lost or unfinished, never won. A player must time jumps and
/// attacks.
/// </summary>
public class HeldControlsTests
{
    /// <summary>A minute of play: longer than any level takes a runner who never stops.</summary>
    private const int Frames = 60 * 60;

    private static readonly GameControl[] Playing = { GameControl.Left, GameControl.Right, GameControl.Jump, GameControl.Attack };

    public static TheoryData<int, int> LevelsAndHeldControls()
    {
        var rows = new TheoryData<int, int>();
        for (int level = 1; level <= SceneCatalog.LastLevel - SceneCatalog.FirstLevel + 1; level++)
            for (int held = 0; held < 1 << Playing.Length; held++)
                rows.Add(level, held);
        return rows;
    }

    private static string Named(int held) =>
        held == 0 ? "nothing" : string.Join(" + ", Playing.Where((_, i) => (held & (1 << i)) != 0).Select(Controls.NameOf));

    [Theory]
    [MemberData(nameof(LevelsAndHeldControls))]
    public void Holding_controls_from_the_start_never_wins_a_level(int level, int held)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(level), adsNever: true);
        for (int i = 0; i < Playing.Length; i++)
            if ((held & (1 << i)) != 0) game.Hold(Playing[i]);

        var win = game.Object("WinMenu");
        var lost = game.Object("LostMenu");
        for (int frame = 0; frame < Frames && !win.ActiveSelf && !lost.ActiveSelf; frame++) game.Frames(1);

        Assert.False(win.ActiveSelf, $"holding {Named(held)} won level {level}");
    }
}
