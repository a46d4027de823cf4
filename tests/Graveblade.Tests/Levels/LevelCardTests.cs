/*
 * Checks the opening card and the kill counter by running real level scenes headless and reading
 * the labels they show. One test goes through the rows of Cards and compares texts and widths
 * after a single frame. The second holds right in level 2 and follows the title's alpha from full
 * to fading until the card is switched off. The third replays a recorded fight in level 1 and
 * collects the counter's texts up to the win.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// Each level opens with a card of its number, name and goal that lets play go on and fades
/// within a few seconds; level 1's HUD counts the dead it needs.
/// </summary>
public class LevelCardTests
{
    /// <summary>Level, its card's three lines, level 1's counter (null: no counter).</summary>
    public static TheoryData<int, string, string, string, string?> Cards => new()
    {
        { 1, "Level 1", "The Open Graves", "Cut down five of the dead", "Cut down: 0/5" },
        { 2, "Level 2", "The Long Walk", "Reach the gate", null },
        { 3, "Level 3", "The Sunken Field", "Reach the gate", null },
        { 4, "Level 4", "Brutes at the Wall", "Reach the gate", null },
        { 5, "Level 5", "The Crypt Road", "Reach the gate", null },
        { 6, "Level 6", "The Old Chapel", "Reach the gate", null },
        { 7, "Level 7", "The Spike Pits", "Reach the gate", null },
        { 8, "Level 8", "The Ghoul Wood", "Reach the gate", null },
        { 9, "Level 9", "The Bone Bridge", "Reach the gate", null },
        { 10, "Level 10", "The Crawling Dark", "Reach the gate", null },
        { 11, "Level 11", "The Ghoul Hollow", "Reach the gate", null },
        { 12, "Level 12", "The Broken Stair", "Reach the gate", null },
        { 13, "Level 13", "The Storm Rises", "Reach the gate", null },
        { 14, "Level 14", "The Giant's Road", "Stop the giant before the village", null },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void The_level_opens_with_its_card_and_level_1_counts_the_dead(int level, string number, string name, string goal, string? counter)
    {
        // One frame runs first, so the labels are read as the level's scripts have left them.
        var game = TestGame.Start(SceneCatalog.OfLevel(level), adsNever: true).Frames(1);

        Assert.True(game.Object("LevelCard").ActiveInHierarchy);
        Assert.Equal(number, game.Get<TextLabel>("LevelCardNumber").Text);
        Assert.Equal(name, game.Get<TextLabel>("LevelCardTitle").Text);
        Assert.Equal(goal, game.Get<TextLabel>("LevelCardGoal").Text);
        foreach (var line in new[] { "LevelCardNumber", "LevelCardTitle", "LevelCardGoal" })
        {
            // Equal text alone would pass for a line too long to draw in its box, so the measured
            // width is held against the label's own.
            var label = game.Get<TextLabel>(line);
            Assert.True(TextFit.Width(label, label.Text) <= label.Size.X, $"\"{label.Text}\" is wider than its line");
        }
        // The object is looked up in every level and must exist in each; outside level 1 it is
        // only inactive.
        var count = game.Object("GoalCounter");
        Assert.Equal(counter != null, count.ActiveInHierarchy);
        if (counter != null) Assert.Equal(counter, count.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void The_card_lets_play_go_on_fades_and_is_gone_within_four_seconds()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(2), adsNever: true).Frames(1);
        var card = game.Object("LevelCard");
        var title = game.Get<TextLabel>("LevelCardTitle");
        // The top byte of the packed colour is its alpha; it is kept as the full value that later
        // readings are compared with.
        uint opaque = title.Color >> 24;
        float from = game.Object("Player").Position.X;

        game.Hold(GameControl.Right).Seconds(1);
        Assert.True(game.Object("Player").Position.X > from + 3f, "the character did not run under the card");
        // The card must not slow or pause the game clock.
        Assert.Equal(1f, game.Runtime.TimeScale);
        Assert.Equal(opaque, title.Color >> 24);

        // Three seconds in, the alpha must lie strictly between gone and full, so a card that
        // vanishes at once fails here. The outline has to fade in step, or it would linger around
        // a vanishing text.
        game.Seconds(2);
        uint fading = title.Color >> 24;
        Assert.InRange(fading, 1u, opaque - 1);
        Assert.Equal(fading, title.Outline >> 24);
        game.Seconds(1);

        Assert.False(card.ActiveInHierarchy);
    }

    [Fact]
    public void Level_1s_counter_counts_each_zombie_cut_down_up_to_the_win()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1), adsNever: true).Frames(1);
        var counter = game.Object("GoalCounter").Get<TextLabel>()!;
        // Starts with the text before any kill, so the list opens with 0/5.
        var seen = new List<string> { counter.Text };

        // The fight's script presses its last key at frame 45; the rest is the fight held on.
        game.Play(MenuRoadTests.Script("level1-fight.txt"), 46);
        // Counts on from the 46 frames already played, and the limit of 900 ends the loop if the
        // fight is never won.
        for (int f = 46; f < 900 && !game.Object("WinMenu").ActiveSelf; f++)
        {
            game.Frames(1);
            // Only a change is stored, so a text that stands for many frames appears once.
            if (seen[^1] != counter.Text) seen.Add(counter.Text);
        }
        // The win froze the game; the HUD still shows the last count over the win menu.
        game.Frames(1);
        if (seen[^1] != counter.Text) seen.Add(counter.Text);

        // The whole sequence is compared: a jump from 1/5 to 3/5 between two readings fails even
        // if the count ends at 5/5.
        Assert.Equal(new[] { "Cut down: 0/5", "Cut down: 1/5", "Cut down: 2/5", "Cut down: 3/5", "Cut down: 4/5", "Cut down: 5/5" }, seen);
    }
}
