using Busway.TestKit;
using static Busway.Tests.World.Effects.EffectsFixture;

namespace Busway.Tests.World.Effects;

public sealed class AllocationTests
{
    [Theory]
    [InlineData("fire_works")]
    [InlineData("particals")]
    [InlineData("way_p")]
    public void A_running_effect_allocates_nothing_per_frame(string effect)
    {
        var (h, _, fx) = Load(effect);
        using var _h = h;
        fx.SetActive(true);
        // Past the first bursts, waves and boardings, so every branch has run once.
        h.RunFor(4);
        var before = Allocations.Begin();
        h.RunFrames(120);
        var allocated = Allocations.Since(before);
        Assert.Equal(0, allocated);
    }
}
