/*
 * Checks the drawn sheets both as files and as the sprites the game finds by name. Pixels are
 * numbers with their opacity in the top byte, stored row by row from the top, so pixel (x, y) is
 * at y * width + x, and shifting right by 24 tells whether anything is drawn there. The sheet test
 * parses each file by itself; the others share one store, loaded on first use. They hold the art
 * to what code relies on: sizes, pivots, frame numbers, outlines and backdrops that join up.
 */
namespace Graveblade.Tests.Content;

/// <summary>The sheets under content/sprites: they load, and the pictures that scenes and the
/// renderer count on have the names, sizes and scales they are placed with.</summary>
public class SpriteContentTests
{
    /// <summary>
    /// One load serves all cases, since the test class is created again for each of them.
    /// </summary>
    private static readonly Lazy<(IReadOnlyList<SpriteSheet> Sheets, AssetStore Store)> Loaded = new(() =>
    {
        var store = new AssetStore();
        return (SpriteSheetLoader.LoadDirectory(ContentFolder.Sprites, store), store);
    });

    private static AssetStore Store => Loaded.Value.Store;

    public static TheoryData<string> SheetFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ContentFolder.Sprites, "*.txt").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(SheetFiles))]
    public void Every_sheet_parses_and_every_frame_has_the_sheets_size_and_something_drawn(string file)
    {
        // Parsed here from its own text, so a broken sheet fails under its own file name.
        var sheet = SpriteSheetLoader.Parse(File.ReadAllText(Path.Combine(ContentFolder.Sprites, file)), file);
        Assert.NotEmpty(sheet.Frames);
        Assert.All(sheet.Frames, frame =>
        {
            Assert.Equal((sheet.Width, sheet.Height), (frame.Width, frame.Height));
            // Frames carry the first word of the sheet's name: a sheet called "player_run" needs
            // frames that start with "player_".
            Assert.StartsWith(sheet.Name.Split('_')[0] + "_", frame.Name);
            // A frame with no opacity anywhere would be an invisible picture.
            Assert.Contains(frame.Pixels, p => p >> 24 != 0);
        });
    }

    // (name, width, height, pixels per unit, pivot x, pivot y): what scenes are built around.
    public static TheoryData<string, int, int, float, float, float> Placed => new()
    {
        { "player_idle_0", 40, 32, 5.6f, 0.5f, 0f },
        { "player_run_3", 40, 32, 5.6f, 0.5f, 0f },
        { "player_attack_2", 40, 32, 5.6f, 0.5f, 0f },
        { "player_jump_0", 40, 32, 5.6f, 0.5f, 0f },
        { "player_fall_0", 40, 32, 5.6f, 0.5f, 0f },
        { "zombie_walk_3", 32, 32, 5.6f, 0.5f, 0f },
        { "zombie_attack_1", 32, 32, 5.6f, 0.5f, 0f },
        { "zombie_death_4", 32, 32, 5.6f, 0.5f, 0f },
        { "tile_ground_top", 16, 16, 16f, 0.5f, 0.5f },
        { "tile_ground_fill", 16, 16, 16f, 0.5f, 0.5f },
        { "tile_platform_top", 16, 16, 16f, 0.5f, 0.5f },
        { "tile_platform_fill", 16, 16, 16f, 0.5f, 0.5f },
        { "backdrop_graveyard", 640, 180, 12f, 0.5f, 0.5f },
        { "ui_button_left", 32, 32, 16f, 0.5f, 0.5f },
        { "ui_button_right", 32, 32, 16f, 0.5f, 0.5f },
        { "ui_button_jump", 32, 32, 16f, 0.5f, 0.5f },
        { "ui_button_attack", 32, 32, 16f, 0.5f, 0.5f },
        { "ui_button_pause", 32, 32, 16f, 0.5f, 0.5f },
        { "ui_plate_normal", 64, 20, 16f, 0.5f, 0.5f },
        { "ui_plate_hover", 64, 20, 16f, 0.5f, 0.5f },
        { "ui_plate_pressed", 64, 20, 16f, 0.5f, 0.5f },
        { "ui_plate_disabled", 64, 20, 16f, 0.5f, 0.5f },
        { "ui_plate_small_normal", 20, 20, 16f, 0.5f, 0.5f },
        { "ui_plate_small_disabled", 20, 20, 16f, 0.5f, 0.5f },
        { "ui_panel", 64, 48, 16f, 0.5f, 0.5f },
        { "ui_healthbar_frame", 64, 10, 16f, 0.5f, 0.5f },
        { "ui_healthbar_fill", 60, 6, 16f, 0.5f, 0.5f },
        { "ui_icon_music_on", 16, 16, 16f, 0.5f, 0.5f },
        { "ui_icon_music_off", 16, 16, 16f, 0.5f, 0.5f },
        { "ui_icon_lock", 16, 16, 16f, 0.5f, 0.5f },
        { "ui_logo", 204, 36, 16f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void A_placed_sprite_has_its_size_scale_and_pivot(string name, int width, int height, float pixelsPerUnit, float pivotX, float pivotY)
    {
        var sprite = Store.FindSprite(name);
        Assert.NotNull(sprite);
        // Compared as one tuple, so a failure shows all five values together. The floats are
        // compared exactly.
        Assert.Equal((width, height, pixelsPerUnit, pivotX, pivotY), (sprite.Width, sprite.Height, sprite.PixelsPerUnit, sprite.PivotX, sprite.PivotY));
    }

    [Theory]
    [InlineData("player_idle_", 2)]
    [InlineData("player_run_", 4)]
    [InlineData("player_attack_", 3)]
    [InlineData("zombie_walk_", 4)]
    [InlineData("zombie_attack_", 2)]
    [InlineData("zombie_death_", 4)]
    public void Each_animation_has_its_frames_numbered_from_zero_without_gaps(string prefix, int atLeast)
    {
        // What follows the prefix must be a plain number, or parsing throws. Sorting as numbers
        // puts 10 after 9, which sorting as text would not.
        var numbers = Store.SpriteNames.Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .Select(n => int.Parse(n[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
        Assert.True(numbers.Count >= atLeast, $"{prefix}: {numbers.Count} frames");
        // Frames 0, 1, 3 fail here, because three frames must be numbered 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
    }

    [Fact]
    public void Characters_on_the_ground_stand_on_the_bottom_row_so_the_feet_pivot_meets_the_floor()
    {
        // Jumping and falling frames are left out, as their feet may be off the ground.
        var grounded = Store.SpriteNames.Where(n => (n.StartsWith("player_", StringComparison.Ordinal) || n.StartsWith("zombie_", StringComparison.Ordinal))
            && !n.Contains("_jump_", StringComparison.Ordinal) && !n.Contains("_fall_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(grounded);
        Assert.All(grounded, name =>
        {
            var s = Store.FindSprite(name)!;
            // The last row of the picture: in a sprite 40 wide and 32 high it starts at 31 * 40 =
            // 1240. A pivot height of 0 puts this row on the floor.
            var bottom = s.Pixels.AsSpan((s.Height - 1) * s.Width, s.Width).ToArray();
            Assert.True(bottom.Any(p => p >> 24 != 0), name + " floats above its feet");
        });
    }

    [Fact]
    public void The_sword_of_the_full_swing_reaches_one_body_width_beyond_the_body()
    {
        // the body is the widest run of opaque pixels on the belt row of the idle frame
        var idle = Store.FindSprite("player_idle_0")!;
        var strike = Store.FindSprite("player_attack_2")!;
        // In a frame 32 high this is row 22 from the top. Columns of the two frames can be
        // compared because both are 40 wide with the pivot in the middle.
        var (bodyLeft, bodyRight) = OpaqueSpan(idle, idle.Height - 10);
        // The furthest column drawn in any row; empty rows give -1 and so cannot win.
        var reach = Enumerable.Range(0, strike.Height).Max(y => OpaqueSpan(strike, y).Right);
        // A tenth is allowed off: a body from column 15 to 25 needs a sword that reaches column
        // 34.
        Assert.True(reach - bodyRight >= (bodyRight - bodyLeft) * 0.9, $"body {bodyLeft}..{bodyRight}, sword reaches {reach}");
    }

    /// <summary>
    /// Gives the first and last column with any opacity in row y, see-through pixels included. Gaps
    /// between them do not matter: columns 3, 4 and 7 give (3, 7). An empty row gives (-1, -1).
    /// </summary>
    private static (int Left, int Right) OpaqueSpan(Sprite s, int y)
    {
        int left = -1, right = -1;
        for (var x = 0; x < s.Width; x++)
        {
            if (s.Pixels[y * s.Width + x] >> 24 == 0) continue;
            if (left < 0) left = x;
            right = x;
        }
        return (left, right);
    }

    [Fact]
    public void Every_character_frame_is_edged_by_the_dark_outline()
    {
        // the house style: a figure's silhouette is the outline colour (or the soft outline of
        // dust), wherever an opaque pixel meets the transparent background; see-through sword
        // trails and their pale edge are the exception
        uint[] outline = [0xFF1A1420, 0xFF3A2E44];
        // The pale edge of the sword trail is fully opaque, so the opacity test alone would not
        // pass over it.
        const uint trail = 0xFFB8E0FF;
        var frames = Store.SpriteNames.Where(n => n.StartsWith("player_", StringComparison.Ordinal) || n.StartsWith("zombie_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(frames);
        Assert.All(frames, name =>
        {
            var s = Store.FindSprite(name)!;
            // Places outside the picture count as transparent, so a figure touching the left,
            // right or top border needs its outline there too.
            uint At(int x, int y) => x < 0 || y < 0 || x >= s.Width || y >= s.Height ? 0u : s.Pixels[y * s.Width + x];
            for (var y = 0; y < s.Height; y++)
                for (var x = 0; x < s.Width; x++)
                {
                    var p = At(x, y);
                    // See-through pixels are passed over here, but as neighbours they do not count
                    // as background, which is opacity zero.
                    if (p >> 24 != 0xFF || p == trail) continue;
                    // Looks at the four direct neighbours, not the diagonal ones. The place below
                    // the bottom row is left out, because feet stand on the floor there and need
                    // no line under them.
                    var edge = (At(x - 1, y) >> 24) == 0 || (At(x + 1, y) >> 24) == 0 || (At(x, y - 1) >> 24) == 0 || (y + 1 < s.Height && (At(x, y + 1) >> 24) == 0);
                    Assert.True(!edge || outline.Contains(p), $"{name}: pixel ({x}, {y}) #{p:X8} is on the edge but is not outline");
                }
        });
    }

    [Theory]
    [InlineData("tile_ground_top")]
    [InlineData("tile_ground_fill")]
    [InlineData("tile_platform_top")]
    [InlineData("tile_platform_fill")]
    [InlineData("backdrop_graveyard")]
    public void Tiles_and_the_backdrop_have_no_holes(string name)
    {
        var s = Store.FindSprite(name)!;
        // Full opacity is asked for, not just some, or whatever lies behind would show through.
        Assert.All(s.Pixels, p => Assert.Equal(0xFFu, p >> 24));
    }

    [Theory]
    [InlineData("backdrop_graveyard")]
    [InlineData("backdrop_ruins")]
    [InlineData("backdrop_woods")]
    [InlineData("backdrop_storm")]
    public void A_backdrop_is_two_screens_wide_with_its_sky_bodies_in_one_half_and_land_that_meets_at_every_half(string name)
    {
        var s = Store.FindSprite(name)!;
        // The width of one 16:9 screen at this height: 180 * 16 / 9 = 320, so the sheet is 640
        // wide. Multiplying first keeps the whole-number division exact.
        int half = s.Height * 16 / 9;
        Assert.Equal(2 * half, s.Width);
        uint At(int x, int y) => s.Pixels[y * s.Width + x];
        // The halves are one scene, with and without its moon, sun or lightning: they differ
        // somewhere, but not at their edges, where each copy meets the next.
        int differing = 0;
        for (int y = 0; y < s.Height; y++)
        {
            // Both halves must begin with the same column and, below, end with the same one, so
            // that either half can follow either without a visible seam.
            Assert.Equal(At(0, y), At(half, y));
            Assert.Equal(At(half - 1, y), At(s.Width - 1, y));
            for (int x = 0; x < half; x++)
                if (At(x, y) != At(half + x, y)) differing++;
        }
        // At least 100 pixels must differ, or the halves would be the same picture, and at most a
        // tenth of a half: 320 * 180 / 10 = 5760.
        Assert.InRange(differing, 100, half * s.Height / 10);
    }
}
