using System.Numerics;
using Raylib_cs;
using Torqlane.Engine.UI;
using PixelRect = Torqlane.Engine.UI.UiDrawContext.PixelRect;

namespace Torqlane.Engine.Tests.UI;

/// <summary>
/// How the UI pass decides, per draw, whether the scissor must change and whether to draw at all. Each decision
/// must show the same pixels as scissoring every clipped element would; these run without a window.
/// </summary>
public class DrawBatchingTests
{
    private static UiDrawContext Context(float scale = 1f) =>
        new(UiTheme.Default, UiFont.Approximate(), scale, new Vector2(1280, 720), _ => null, _ => { });

    private static readonly UiRect Clip = new(100, 100, 200, 100);

    public static TheoryData<string, Rectangle, bool, int[]?> UnderOneClip => new()
    {
        // name, draw (pixels), drawn, scissor afterwards
        { "inside the clip needs no scissor", new(120, 120, 50, 20), true, null },
        { "across the right edge is scissored", new(280, 120, 50, 20), true, new[] { 100, 100, 200, 100 } },
        { "touching the edge from inside is scissored (rounding slack)", new(100.5f, 120, 50, 20), true, new[] { 100, 100, 200, 100 } },
        { "wholly outside is left out", new(400, 120, 50, 20), false, null },
        { "just past the bottom edge is left out", new(120, 201.5f, 50, 20), false, null },
        { "an empty draw is left out", new(120, 120, 0, 20), false, null },
    };

    [Theory]
    [MemberData(nameof(UnderOneClip))]
    public void A_draw_is_scissored_only_when_it_crosses_its_clip(string name, Rectangle draw, bool drawn, int[]? scissorXywh)
    {
        PixelRect? scissor = scissorXywh is [var x, var y, var w, var h] ? new PixelRect(x, y, w, h) : null;
        var ctx = Context();
        ctx.ResetClip(Clip);
        var step = ctx.Decide(draw);
        Assert.True(drawn == step.Draw, name);
        Assert.True(step.Draw ? step.Scissor == scissor : !step.Change, $"{name}: {step}");
    }

    [Fact]
    public void A_scissor_in_force_is_kept_while_draws_fit_it_and_dropped_for_one_that_does_not()
    {
        var ctx = Context();
        ctx.ResetClip(Clip);
        var crossing = ctx.Decide(new Rectangle(280, 120, 50, 20));
        Assert.True(ctx.Apply(crossing));
        Assert.Equal(crossing.Scissor, ctx.Scissor);

        // Inside the clip and inside the scissor: the same pixels either way, so no flush.
        Assert.Equal(new UiDrawContext.ClipStep(true, false, crossing.Scissor), ctx.Decide(new Rectangle(150, 150, 20, 20)));

        // Another element with no clip, drawn outside the old scissor: the scissor goes.
        ctx.ResetClip(null);
        Assert.Equal(new UiDrawContext.ClipStep(true, true, null), ctx.Decide(new Rectangle(600, 400, 20, 20)));
        // With no clip but inside the old scissor it may stay.
        Assert.False(ctx.Decide(new Rectangle(150, 150, 20, 20)).Change);
    }

    [Fact]
    public void A_fractional_clip_scissors_whole_pixels_grown_outwards_at_the_window_scale()
    {
        var ctx = Context(scale: 1.5f);
        ctx.ResetClip(new UiRect(10.2f, 20.5f, 100, 50));
        // 15.3 .. 165.3 by 30.75 .. 105.75 in pixels.
        var step = ctx.Decide(new Rectangle(0, 0, 400, 400));
        Assert.Equal(new PixelRect(15, 30, 151, 76), step.Scissor);
    }

    [Fact]
    public void An_opaque_fill_hides_only_what_was_drawn_before_it_and_only_inside_its_rounded_corners()
    {
        var ctx = Context();
        // An opaque panel, drawn fifth, at 100..500 by 100..400 with corners of radius 20.
        ctx.AddOccluder(5, new UiRect(100, 100, 400, 300), 20, null);

        ctx.Current = 2;
        Assert.False(ctx.Decide(new Rectangle(150, 150, 200, 100)).Draw);
        // In a corner, where the rounding leaves the screen behind visible.
        Assert.True(ctx.Decide(new Rectangle(101, 101, 10, 10)).Draw);
        // Along the top edge, inside the band the corners do not cut.
        Assert.False(ctx.Decide(new Rectangle(200, 102, 100, 10)).Draw);
        // Partly outside.
        Assert.True(ctx.Decide(new Rectangle(450, 150, 100, 50)).Draw);

        // The panel's own fill and border, and what is drawn after it (on top).
        ctx.Current = 5;
        Assert.True(ctx.Decide(new Rectangle(150, 150, 200, 100)).Draw);
        ctx.Current = 6;
        Assert.True(ctx.Decide(new Rectangle(150, 150, 200, 100)).Draw);
    }

    [Fact]
    public void A_clipped_opaque_fill_hides_only_what_shows_of_it()
    {
        var ctx = Context();
        // A panel in a scroll view: only its top half is inside the view's clip.
        ctx.AddOccluder(5, new UiRect(100, 100, 400, 300), 0, new UiRect(0, 0, 1280, 250));
        ctx.Current = 1;
        Assert.False(ctx.Decide(new Rectangle(150, 150, 100, 50)).Draw);
        Assert.True(ctx.Decide(new Rectangle(150, 260, 100, 50)).Draw);
    }

    [Fact]
    public void Cached_texts_live_while_used_and_a_text_that_changes_every_frame_cannot_grow_the_cache()
    {
        var cache = new TextCache<int>();
        cache.Add("Best Lap:", 20, 1);
        for (int frame = 0; frame < 5 * TextCache<int>.Period; frame++)
        {
            // A clock: a new text every frame, and a label asked for every frame.
            var clock = $"0:{frame / 60}:{frame % 60 * 16}";
            if (!cache.TryGet(clock, 44, out _)) cache.Add(clock, 44, frame);
            Assert.True(cache.TryGet("Best Lap:", 20, out var label));
            Assert.Equal(1, label);
            cache.NextFrame();
        }
        Assert.InRange(cache.Count, 1, 2 * TextCache<int>.Period + 1);
        // The same text at another size is another entry.
        Assert.False(cache.TryGet("Best Lap:", 26, out _));
    }
}
