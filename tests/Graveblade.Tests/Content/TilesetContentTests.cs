/*
 * Checks how TilesetFiles turns sprites into a tileset picture and its JSON description. One test
 * remakes the committed tileset from the real content folder and compares; the others use tiny 1
 * by 1 sprites built in memory. Make takes the earlier description as its second argument, or null
 * for a first tileset, and that is how tiles keep their numbers from one making to the next.
 */
namespace Graveblade.Tests.Content;

/// <summary>The level maps' tileset is made from the tile sprites: the committed picture and
/// description must be what the sprites make now.</summary>
public class TilesetContentTests
{
    [Fact]
    public void The_committed_tileset_is_what_the_tile_sprites_make()
    {
        var sprites = new AssetStore();
        SpriteSheetLoader.LoadDirectory(ContentFolder.Sprites, sprites);
        var tsjPath = TilesetFiles.TilesetPath(ContentFolder.Root);
        const string remake = "the tileset is stale: run ./graveblade --write-tileset and commit content/tilesets";

        // The committed description goes in as the earlier one, so existing tiles keep their
        // places. With null the tiles could be numbered afresh and differ from the committed files
        // though no sprite had changed.
        var (png, tsj) = TilesetFiles.Make(sprites, File.ReadAllText(tsjPath));

        Assert.True(tsj == File.ReadAllText(tsjPath), remake);
        // Pixels, not bytes: another zlib may pack the same picture differently.
        var made = PngImage.Decode(png);
        var committed = PngImage.Decode(File.ReadAllBytes(TilesetFiles.ImagePath(ContentFolder.Root)));
        // Sizes are compared as well as pixels, since a 2 by 3 and a 3 by 2 picture can hold the
        // same run of pixels.
        Assert.True((made.Width, made.Height) == (committed.Width, committed.Height) && made.Pixels.AsSpan().SequenceEqual(committed.Pixels), remake);
    }

    [Fact]
    public void A_tile_keeps_its_number_when_the_tileset_is_made_again_with_a_new_tile()
    {
        var sprites = new AssetStore();
        sprites.Add(new Sprite("tile_b", 1, 1, [0xFF000001]));
        sprites.Add(new Sprite("tile_c", 1, 1, [0xFF000002]));
        sprites.Add(new Sprite("hero", 1, 1, [0xFF000003]));
        var (_, first) = TilesetFiles.Make(sprites, null);
        // Sorts before the other two by name, yet must come last: a number already given to tile_b
        // or tile_c may not move.
        sprites.Add(new Sprite("tile_a", 1, 1, [0xFF000004]));

        var tiles = TilesetFiles.Tiles(sprites, first).Select(s => s.Name);
        var (png, _) = TilesetFiles.Make(sprites, first);

        Assert.Equal(["tile_b", "tile_c", "tile_a"], tiles);
        // Each tile is one pixel, so the picture's pixels read off the tile order directly. The
        // hero's 0xFF000003 must not appear.
        Assert.Equal(new uint[] { 0xFF000001, 0xFF000002, 0xFF000004 }, PngImage.Decode(png).Pixels);
    }

    [Fact]
    public void Ground_tiles_are_solid_and_hazard_tiles_are_drawn_only()
    {
        var sprites = new AssetStore();
        sprites.Add(new Sprite("tile_ground", 1, 1, [0xFF000001]));
        sprites.Add(new Sprite("hazard_spikes", 1, 1, [0xFF000002]));
        sprites.Add(new Sprite("hero", 1, 1, [0xFF000003]));

        var (_, tsj) = TilesetFiles.Make(sprites, null);

        using var doc = System.Text.Json.JsonDocument.Parse(tsj);
        // Maps each tile's "sprite" property to its "solid" property. Single throws if a tile
        // lacks either or has it twice, and comparing the whole dictionary also proves that "hero"
        // made no tile.
        var solid = doc.RootElement.GetProperty("tiles").EnumerateArray().ToDictionary(
            t => t.GetProperty("properties").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "sprite").GetProperty("value").GetString()!,
            t => t.GetProperty("properties").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "solid").GetProperty("value").GetBoolean());
        Assert.Equal(new Dictionary<string, bool> { ["tile_ground"] = true, ["hazard_spikes"] = false }, solid);
    }
}
