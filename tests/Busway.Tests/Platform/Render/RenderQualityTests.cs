/*
 * Checks the preset values and two results worked out from them: the size of the main view and
 * which keyed objects are drawn far away. Each test looks a preset up or takes the static one and
 * questions it directly, without a window or renderer. Where a scale is needed that the presets
 * lack, a changed copy is made and the shared preset stays as it was.
 */
using Busway.Platform.Render;

namespace Busway.Tests.Platform.Render;

/// <summary>The quality presets as the renderer reads them: names, picture sizes and the thinning beyond 60 m.</summary>
public sealed class RenderQualityTests
{
    [Theory]
    [InlineData("low", 0.5f, false)]
    [InlineData("medium", 1f, false)]
    [InlineData("high", 1f, true)]
    [InlineData("HIGH", 1f, true)]
    public void Each_preset_is_found_by_its_name(string name, float scale, bool msaa)
    {
        var q = RenderQuality.Named(name)!;
        Assert.Equal(scale, q.RenderScale);
        Assert.Equal(msaa, q.Msaa4x);
        Assert.Null(RenderQuality.Named("ultra"));
    }

    [Fact]
    public void Medium_is_the_picture_the_game_was_laid_out_for()
    {
        var m = RenderQuality.Medium;
        Assert.Equal((1280, 720), m.ViewSize(1280, 720));
        Assert.Equal((320, 180), m.TargetSize(320, 180));
        Assert.Equal(1f, m.LodScale);
        Assert.True(m.Draws(RenderDetail.Prop, 12345, 5000f));
        Assert.True(m.Draws(RenderDetail.Traffic, 7, 5000f));
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1922, 1082, 0.5f, 961, 541)]
    [InlineData(320, 180, 0.01f, 32, 18)] // clamped to a tenth
    [InlineData(320, 180, 3f, 320, 180)] // never above the window
    public void The_view_is_drawn_at_the_render_scale_of_the_window(int w, int h, float scale, int vw, int vh)
    {
        // Odd scales show the limits: 0.01 counts as 0.1, so 320 by 180 gives 32 by 18.
        var q = RenderQuality.Medium with { RenderScale = scale };
        Assert.Equal((vw, vh), q.ViewSize(w, h));
    }

    [Fact]
    public void Beyond_60_m_the_low_preset_keeps_about_half_the_props_and_traffic_and_always_the_same_ones()
    {
        var low = RenderQuality.Low;
        var keys = Enumerable.Range(0, 2000).ToList();
        // 59.9 here and 60.1 below lie just either side of the limit, so moving it fails the test.
        var near = keys.Count(k => low.Draws(RenderDetail.Prop, k, 59.9f));
        var far = keys.Where(k => low.Draws(RenderDetail.Prop, k, 60.1f)).ToList();
        Assert.Equal(2000, near);
        Assert.InRange(far.Count, 900, 1100);
        // Compares the keys themselves, not their number: what is drawn at 60.1 m must also be
        // drawn at 500 m.
        Assert.Equal(far, keys.Where(k => low.Draws(RenderDetail.Prop, k, 500f)));
        Assert.InRange(keys.Count(k => low.Draws(RenderDetail.Traffic, k, 100f)), 900, 1100);
        // The world itself is never thinned.
        Assert.All(keys, k => Assert.True(low.Draws(RenderDetail.None, k, 500f)));
    }
}
