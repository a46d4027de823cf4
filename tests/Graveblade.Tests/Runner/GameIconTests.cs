using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

public class GameIconTests
{
    [Fact]
    public void The_icon_is_the_swordsman_on_the_night_sky_in_a_rounded_square()
    {
        var sprites = new AssetStore();
        SpriteSheetLoader.LoadDirectory(Path.Combine(TestGame.ContentRoot, "sprites"), sprites);
        var pixels = GameIcon.Pixels(sprites);
        const int n = GameIcon.Size;
        Assert.Equal(n * n, pixels.Length);

        // Clear corners, an opaque square inside them.
        Assert.All(new[] { 0, n - 1, (n - 1) * n, n * n - 1 }, at => Assert.Equal(0u, pixels[at] >> 24));
        Assert.All(pixels.Skip(n * 20).Take(n * (n - 40)).Where((_, i) => i % n is > 20 and < 108), p => Assert.Equal(0xFFu, p >> 24));
        // The swordsman covers a good part of it, in his own colours (the sky is one colour).
        int hero = pixels.Count(p => p >> 24 == 0xFF && p != 0xFF1B1B2F && p != 0xFF6C6A80);
        Assert.True(hero > n * n / 8, $"only {hero} pixels of the icon are the swordsman");
    }
}
