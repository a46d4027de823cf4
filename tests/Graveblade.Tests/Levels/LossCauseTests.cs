using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// What the lost menu tells beyond its title per hazard (the losing scripts of the level
/// road check those): the bolt that struck stays in the frozen frame, the arena names the
/// harm above its score, and every title fits its line.
/// </summary>
public class LossCauseTests
{
    [Fact]
    public void The_bolt_that_struck_is_still_drawn_where_it_hit_in_the_frozen_frame()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(5), adsNever: true);
        game.Play(MenuRoadTests.Script("level5-lose-laser.txt"), 300);
        Assert.Equal("Struck by a bolt", game.Get<TextLabel>("LostMenuTitle").Text);
        var player = game.Object("Player");

        game.Frames(60);

        var bolt = Assert.Single(game.Objects("Laser(Clone)"), b => MathF.Abs(b.Position.X - player.Position.X) < 1.5f);
        Assert.True(bolt.ActiveInHierarchy);
        Assert.True(bolt.Get<SpriteRenderer>()!.Visible);
        // The lost menu's panel stands above the character, so the two are seen together.
        var panel = UiSystem.ScreenRect(game.Get<Image>("LostMenuPanel"));
        Assert.True(panel.Bottom < 380f, $"the panel reaches down to {panel.Bottom}");
    }

    public static TheoryData<string, string> ArenaCauses => new()
    {
        { "enemy", "Cut down by the dead" },
        { "bolt", "Struck by a bolt" },
    };

    [Theory]
    [MemberData(nameof(ArenaCauses))]
    public void In_the_arena_the_lost_menu_names_what_ended_the_run_above_its_score(string cause, string title)
    {
        var game = TestGame.Start(SceneCatalog.Endless, adsNever: true).Frames(5);
        var health = game.Get<PlayerHealth>("Player");
        health.score = 7;
        if (cause == "enemy") health.ReceiveDamage(100f);
        else health.ReceiveDamageFrom(100f, LossCause.Bolt);
        game.Frames(1);

        Assert.True(game.Object("LostMenu").ActiveSelf);
        Assert.Equal(title, game.Get<TextLabel>("LostMenuTitle").Text);
        Assert.Equal("Score: 7", game.Get<TextLabel>("MenuScoreText").Text);
    }

    /// <summary>Every title fits the lost menu's title line, in a level and in the arena, in
    /// the pixel font the window draws.</summary>
    [Theory]
    [InlineData(7)]
    [InlineData(SceneCatalog.Endless)]
    public void Every_title_fits_the_lost_menu(int scene)
    {
        var game = TestGame.Start(scene, adsNever: true).Frames(1);
        var label = game.Get<TextLabel>("LostMenuTitle");

        foreach (var cause in Enum.GetValues<LossCause>())
            Assert.True(TextFit.Width(label, LossCauses.Title(cause)) <= label.Size.X, $"\"{LossCauses.Title(cause)}\" is wider than its line");
    }
}
