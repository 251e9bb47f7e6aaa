/*
 * Checks how ImageTools.DrawTintedMask paints a flat colour into a layer texture, using the mask's
 * alpha as coverage. Pair builds a tiny layer and mask with one covered texel, and the tests read
 * back that texel, its neighbours and distant texels. The last test builds its own pair to put the
 * decal in the corner.
 */
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class TintedMaskTests
{
    private static readonly Color Red = new(1f, 0f, 0f);

    // A 4 x 3 layer and mask: mask coverage at texel 5 (x 1, y 1) only.
    private static (Texture2D Layer, Texture2D Mask) Pair(byte coverage, Color32 under)
    {
        var layer = new Texture2D(4, 3);
        var mask = new Texture2D(4, 3);
        ImageTools.Fill(layer, default);
        // The mask is white where it is empty and black where it covers, so a result of pure red
        // shows that the mask's own colour is ignored.
        ImageTools.Fill(mask, new Color32(255, 255, 255, 0));
        mask.SetPixel32(1, 1, new Color32(0, 0, 0, coverage));
        layer.SetPixel32(1, 1, under);
        return (layer, mask);
    }

    [Theory]
    // coverage, texel below, expected texel
    [InlineData(255, 0, 0, 255, 255, 255, 0, 0, 255)] // opaque over another colour: exactly the decal colour
    [InlineData(128, 0, 0, 0, 0, 255, 0, 0, 128)] // half over nothing: the colour at half alpha
    [InlineData(128, 0, 0, 255, 255, 128, 0, 127, 255)] // half over opaque blue: half-way, alphas add up to 1
    public void Coverage_blends_the_colour_over_what_lies_below(byte coverage, byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        // In the third case coverage is 128 / 255, about 0.502, so red is 128 and the blue below
        // keeps 127. In the second nothing lies below, so red stays at 255 and only alpha drops to
        // 128.
        var (layer, mask) = Pair(coverage, new Color32(r, g, b, a));
        ImageTools.DrawTintedMask(layer, mask, Red);
        var got = layer.GetPixel32(1, 1);
        // One step of 8-bit rounding either way.
        Assert.InRange(got.R, er - 1, er + 1);
        // Neither the decal nor the texels below contain green, so no rounding can arise here.
        Assert.Equal(eg, got.G);
        Assert.InRange(got.B, eb - 1, eb + 1);
        Assert.InRange(got.A, ea - 1, ea + 1);
    }

    [Fact]
    public void Transparent_neighbours_take_the_colour_at_alpha_zero_and_nothing_else_changes()
    {
        var (layer, mask) = Pair(255, default);
        ImageTools.DrawTintedMask(layer, mask, Red);
        // These four share an edge with the decal. They stay invisible, but texture filtering
        // across the edge now mixes red with red instead of with black.
        foreach (var (x, y) in new[] { (0, 1), (2, 1), (1, 0), (1, 2) })
            Assert.Equal(new Color32(255, 0, 0, 0), layer.GetPixel32(x, y));
        // A diagonal neighbour is not tinted, and neither is the far corner.
        Assert.Equal(default, layer.GetPixel32(0, 0));
        Assert.Equal(default, layer.GetPixel32(3, 2));
    }

    [Fact]
    public void A_decal_at_the_first_texel_touches_nothing_before_it_and_masks_must_match_the_layer()
    {
        var layer = new Texture2D(4, 3);
        var mask = new Texture2D(4, 3);
        ImageTools.Fill(layer, default);
        ImageTools.Fill(mask, new Color32(0, 0, 0, 0));
        // Texel (0, 0) has no left or upper neighbour, so stepping to those would leave the array.
        // The last texel is checked below in case an index wraps round.
        mask.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        ImageTools.DrawTintedMask(layer, mask, Red);
        Assert.Equal(new Color32(255, 0, 0, 255), layer.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 0), layer.GetPixel32(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 0), layer.GetPixel32(0, 1));
        Assert.Equal(default, layer.GetPixel32(3, 2));
        Assert.Throws<ArgumentException>(() => ImageTools.DrawTintedMask(layer, new Texture2D(2, 2), Red));
    }
}
