/*
 * Pins the named render presets by value: how each sizes a picture, whether it multisamples, and
 * what it draws at a distance. The tests take a preset from its static property or from
 * RenderQuality.Named, then question it directly through TargetSize and Draws. No scene or
 * renderer is set up and the presets are only read, so the tests can run in any order.
 */
using Busway.Platform.Render;

namespace Busway.Tests.Platform.Render;

/// <summary>The graphics presets as the renderer reads them: medium is the laid-out picture, low thins the distance and shrinks the mirrors, high adds multisampling and sharper mirrors.</summary>
public sealed class QualityTests
{
    [Fact]
    public void Medium_is_the_picture_as_laid_out()
    {
        var m = RenderQuality.Medium;
        Assert.False(m.Msaa4x);
        Assert.Equal((320, 180), m.TargetSize(320, 180));
        Assert.Equal(1f, m.PropDensity);
        Assert.Equal(1f, m.TrafficDensity);
        Assert.Same(m, RenderQuality.Named("medium"));
        Assert.Same(RenderQuality.Low, RenderQuality.Named("LOW"));
        Assert.Null(RenderQuality.Named("ultra"));
    }

    [Theory]
    [InlineData("low", 160, 90, false)]
    [InlineData("medium", 320, 180, false)]
    [InlineData("high", 480, 270, true)]
    public void Each_preset_sizes_the_mirrors_and_chooses_multisampling(string name, int w, int h, bool msaa)
    {
        var q = RenderQuality.Named(name)!;
        Assert.Equal((w, h), q.TargetSize(320, 180));
        Assert.Equal(msaa, q.Msaa4x);
        // Half of 1 by 1 would leave no pixels on the low preset, so a side is held at one pixel,
        // even for a 0 by 0 picture.
        Assert.True(q.TargetSize(1, 1).Width >= 1 && q.TargetSize(0, 0).Height == 1);
    }

    [Theory]
    [InlineData(RenderDetail.None, 500f)]
    [InlineData(RenderDetail.Prop, 59f)]
    [InlineData(RenderDetail.Traffic, 60f)]
    public void Near_things_and_the_world_itself_are_always_drawn(RenderDetail detail, float distance)
    {
        for (var key = 0; key < 100; key++)
        {
            Assert.True(RenderQuality.Low.Draws(detail, key, distance));
        }
    }

    [Theory]
    [InlineData("low", RenderDetail.Prop, 0.5f)]
    [InlineData("low", RenderDetail.Traffic, 0.5f)]
    [InlineData("medium", RenderDetail.Prop, 1f)]
    [InlineData("high", RenderDetail.Traffic, 1f)]
    public void Beyond_60_m_the_density_says_what_share_is_drawn_and_the_same_ones_every_frame(string name, RenderDetail detail, float share)
    {
        var q = RenderQuality.Named(name)!;
        var drawn = 0;
        for (var key = 0; key < 2000; key++)
        {
            var d = q.Draws(detail, key, 120f);
            // Past the limit the key decides, not the distance; otherwise things would flicker as
            // the camera moves.
            Assert.Equal(d, q.Draws(detail, key, 300f));
            drawn += d ? 1 : 0;
        }
        // Both sides are rounded to one decimal, so 0.5 accepts roughly 900 to 1100 of the 2000
        // keys.
        Assert.Equal(share, drawn / 2000f, 1);
    }
}
