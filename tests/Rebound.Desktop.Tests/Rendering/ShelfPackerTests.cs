/*
 * Checks ShelfPacker's two jobs apart from any texture: TryPlace, which gives a rectangle a page
 * and a position, and Extrude, which copies a picture into a block with a border round it.
 * Placement is tested by comparing each new rectangle with those before it, and the border by
 * reading single pixels of a tiny picture.
 */
using Microsoft.Xna.Framework;
using Rebound.Desktop.Rendering;

namespace Rebound.Desktop.Tests.Rendering;

/// <summary>How the sprite atlas lays pictures out: never overlapping, never past a page, each with its edges repeated around it.</summary>
public sealed class ShelfPackerTests
{
    [Fact]
    public void Pictures_of_mixed_sizes_never_overlap_and_stay_inside_their_pages()
    {
        const int page = 256;
        var packer = new ShelfPacker(page);
        // A fixed seed gives the same sizes on each run, so a failure can be repeated.
        var random = new Random(12);
        var placed = new List<(int page, Rectangle rect)>();
        for (int i = 0; i < 300; i++)
        {
            int w = random.Next(1, 120), h = random.Next(1, 120);
            Assert.True(packer.TryPlace(w, h, out int p, out var at));
            var r = new Rectangle(at.X, at.Y, w, h);
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= page && r.Bottom <= page, $"{r} leaves the page");
            // Rectangles on different pages may share coordinates, and ones that only touch along
            // an edge don't count as intersecting.
            foreach (var (q, other) in placed) Assert.False(q == p && other.Intersects(r), $"{r} overlaps {other} on page {p}");
            placed.Add((p, r));
        }
        Assert.True(packer.Pages > 1);
        // Page numbers start at 0, so this also shows that the last page opened holds a picture.
        Assert.Equal(packer.Pages - 1, placed.Max(x => x.page));
    }

    [Theory]
    [InlineData(257, 10)]
    [InlineData(10, 257)]
    [InlineData(0, 10)]
    public void A_picture_larger_than_a_page_is_refused(int w, int h)
    {
        var packer = new ShelfPacker(256);
        Assert.False(packer.TryPlace(w, h, out _, out _));
        // A refused picture, too large or with no width, must not open a page.
        Assert.Equal(0, packer.Pages);
    }

    [Fact]
    public void The_border_repeats_the_outermost_pixels()
    {
        // 2 x 2 picture, border 2: every border pixel is its nearest edge pixel, the middle is the picture.
        var a = new Color(10, 0, 0, 255); var b = new Color(0, 20, 0, 255);
        var c = new Color(0, 0, 30, 255); var d = new Color(40, 40, 40, 40);
        var picture = new[] { a, b, c, d };
        // The side is 2 + 2 × 2 = 6, so the picture fills columns and rows 2 to 3; At(3, 2) reads
        // index 2 × 6 + 3 = 15, which is b.
        var block = new Color[6 * 6];
        ShelfPacker.Extrude(picture, 2, 2, 2, block);
        Color At(int x, int y) => block[y * 6 + x];
        Assert.Equal(a, At(0, 0)); Assert.Equal(a, At(2, 2)); Assert.Equal(a, At(2, 0)); Assert.Equal(a, At(0, 2));
        Assert.Equal(b, At(5, 0)); Assert.Equal(b, At(3, 2)); Assert.Equal(b, At(5, 2));
        Assert.Equal(c, At(0, 5)); Assert.Equal(c, At(2, 3));
        Assert.Equal(d, At(5, 5)); Assert.Equal(d, At(3, 3)); Assert.Equal(d, At(3, 5));
    }
}
