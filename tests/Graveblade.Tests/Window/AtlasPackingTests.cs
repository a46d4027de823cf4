using Graveblade.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Graveblade.Tests.Window;

public class AtlasPackingTests
{
    /// <summary>A picture whose every texel says which picture and where in it it is.</summary>
    private static Color[] Marked(int picture, int w, int h)
    {
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = new Color(picture + 1, x, y, 255);
        return pixels;
    }

    /// <summary>Every picture lands whole where its place says, on no other picture, inside its
    /// page; returns the places.</summary>
    private static PackedPlace[] PackAndCheck(AtlasPacking packing, (int W, int H)[] sizes)
    {
        var numbers = sizes.Select((s, i) => packing.Add(Marked(i, s.W, s.H), s.W, s.H)).ToArray();
        packing.Pack();
        var places = numbers.Select(packing.Place).ToArray();
        for (int i = 0; i < places.Length; i++)
        {
            var (page, rect) = places[i];
            Assert.Equal((sizes[i].W, sizes[i].H), (rect.Width, rect.Height));
            if (page < 0)
            {
                Assert.Equal(Marked(i, rect.Width, rect.Height), packing.Loose[-page - 1].Pixels);
                continue;
            }
            Assert.InRange(rect.Right, 0, AtlasShelves.PageSize);
            Assert.InRange(rect.Bottom, 0, AtlasShelves.PageSize);
            var pixels = packing.Pages[page];
            for (int y = 0; y < rect.Height; y++)
                for (int x = 0; x < rect.Width; x++)
                    Assert.Equal(new Color(i + 1, x, y, 255), pixels[(rect.Y + y) * AtlasShelves.PageSize + rect.X + x]);
            for (int j = 0; j < i; j++)
                Assert.False(places[j].Page == page && places[j].Source.Intersects(rect), $"pictures {j} and {i} overlap");
        }
        return places;
    }

    public static TheoryData<string, (int W, int H)[], int> Sets => new()
    {
        // name, picture sizes, pages
        { "one", [(3, 3)], 1 },
        { "a row of small ones", Enumerable.Repeat((32, 32), 40).ToArray(), 1 },
        // Four wide backdrops and many small sprites, in no order: tallest first, the small
        // ones fill the room beside the backdrops, and all of it takes one page.
        { "backdrops among sprites", [.. Enumerable.Repeat((16, 16), 30), (640, 180), (32, 48), (640, 180), (320, 180), .. Enumerable.Repeat((64, 64), 12), (640, 180), (640, 180), .. Enumerable.Repeat((32, 32), 60)], 1 },
        { "more than a page", Enumerable.Repeat((600, 300), 5).ToArray(), 2 },
        { "too large for a page", [(1100, 20), (8, 8)], 1 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Pictures_are_packed_whole_and_apart_onto_as_few_pages_as_they_need(string name, (int W, int H)[] sizes, int pages)
    {
        var packing = new AtlasPacking();
        PackAndCheck(packing, sizes);
        Assert.True(pages == packing.Pages.Count, $"{name}: {packing.Pages.Count} pages");
    }

    [Fact]
    public void A_trimmed_last_page_takes_later_pictures_in_its_room_and_then_begins_a_new_page()
    {
        var packing = new AtlasPacking();
        var places = PackAndCheck(packing, [(600, 30), (600, 40)]);
        var shelves = packing.Shelves;
        Assert.Equal(40 + 1 + 30 + 1 + 10, shelves.TrimLastPage(10));

        // Beside a picture on its shelf, then below the shelves within the room, then a new page.
        Assert.Equal((0, 41), (places[1].Source.Y, places[0].Source.Y));
        Assert.Equal(new Rectangle(601, 0, 50, 40), shelves.Place(50, 40));
        Assert.Equal(new Rectangle(0, 72, 1000, 10), shelves.Place(1000, 10));
        Assert.Equal(1, shelves.Pages);
        Assert.Equal(new Rectangle(0, 0, 1000, 11), shelves.Place(1000, 11));
        Assert.Equal((2, AtlasShelves.PageSize), (shelves.Pages, shelves.LastPageHeight));
    }
}
