using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>The benchmarks' level that never ends must keep loading as the shared parts change,
/// and must stay in play: a headless speed figure taken on a frozen loss menu means nothing.</summary>
public class BenchSceneTests
{
    [Fact]
    public void The_never_ending_level_loads_and_is_still_in_play_after_a_minute()
    {
        var scene = Path.Combine(TestGame.ContentRoot, "..", "bench", "scenes", "live-play.json");
        var game = TestGame.Start(SceneCatalog.FirstLevel, sceneFile: scene).Seconds(60);

        Assert.Equal(1f, game.Runtime.TimeScale);
        Assert.Equal(100f, game.Get<PlayerLVLHP>("Player").phealth);
        Assert.Equal(10, game.Objects("EnemyR").Count);
    }
}
