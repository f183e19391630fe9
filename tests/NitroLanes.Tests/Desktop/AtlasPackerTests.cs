/*
 * Checks the atlas packer and composer through what they return. The layout theory packs several
 * size lists and tests the rectangles pair by pair, so it does not depend on where the packer
 * chooses to put a sprite. The compose test then feeds a pack result and RGBA bytes to the
 * composer, with the same padding for both calls, and reads single pixels back.
 */
using NitroLanes.Desktop.Art;

namespace NitroLanes.Tests.Desktop;

public class AtlasPackerTests
{
    /// <summary>
    /// The second layout is an exact fit: with padding 2 a 100-wide sprite takes 104, so two fill
    /// the 208 width and the third needs another row.
    /// </summary>
    public static TheoryData<(int, int)[], int> Layouts => new()
    {
        { SpritePainter.Recipes.Select(r => (r.Width, r.Height)).ToArray(), 2048 },
        { [(100, 10), (100, 10), (100, 10)], 208 },
        { [(4, 4), (300, 20), (7, 90), (64, 64), (64, 64), (1, 1), (250, 33)], 320 },
        { Enumerable.Range(1, 40).Select(i => (i * 7 % 61 + 1, i * 13 % 47 + 1)).ToArray(), 128 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Padded_cells_stay_apart_and_inside_the_atlas((int, int)[] sizes, int width)
    {
        const int pad = 2;
        var pack = AtlasPacker.Pack(sizes, pad, width);

        Assert.Equal(sizes.Length, pack.Rects.Length);
        // A power of two shares no bit with the number below it: 64 & 63 is 0, while 96 & 95 is
        // 64.
        Assert.Equal(0, pack.Height & (pack.Height - 1));
        for (int i = 0; i < sizes.Length; i++)
        {
            var r = pack.Rects[i];
            Assert.Equal(sizes[i], (r.Width, r.Height));
            Assert.True(r.X - pad >= 0 && r.Y - pad >= 0, $"sprite {i} pokes out top/left");
            Assert.True(r.X + r.Width + pad <= pack.Width && r.Y + r.Height + pad <= pack.Height, $"sprite {i} pokes out bottom/right");
            // Rects hold the sprite without its padding, so the cell is grown by the padding on
            // each side before comparing; neighbours may touch but not share padding.
            var cell = new PackedRect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            for (int j = 0; j < i; j++)
            {
                var o = pack.Rects[j];
                Assert.False(cell.Overlaps(new PackedRect(o.X - pad, o.Y - pad, o.Width + 2 * pad, o.Height + 2 * pad)), $"sprites {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// The padding counts towards the width: 100 + 2 * 2 = 104 does not fit in 100.
    /// </summary>
    [Fact]
    public void Too_wide_a_sprite_is_refused() =>
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(100, 10)], 2, 100));

    [Fact]
    public void Compose_copies_pixels_and_smears_edges_into_the_padding()
    {
        var pack = AtlasPacker.Pack([(2, 1), (1, 1)], 2, 16);
        byte[] a = [10, 20, 30, 255, 40, 50, 60, 255];
        byte[] b = [7, 7, 7, 7];
        var atlas = AtlasPacker.Compose(pack, [a, b], 2);

        byte[] At(int x, int y) => atlas.AsSpan((y * pack.Width + x) * 4, 4).ToArray();
        var ra = pack.Rects[0];
        Assert.Equal(a[..4], At(ra.X, ra.Y));
        Assert.Equal(a[4..], At(ra.X + 1, ra.Y));
        Assert.Equal(a[..4], At(ra.X - 2, ra.Y - 2));
        // X + 3 is the second pixel's column plus 2 of padding, and Y + 2 is two rows under the
        // single row, so this is the far padding corner.
        Assert.Equal(a[4..], At(ra.X + 3, ra.Y + 2));
        var rb = pack.Rects[1];
        Assert.Equal(b, At(rb.X, rb.Y));
    }
}
