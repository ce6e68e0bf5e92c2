/*
 * Loads the menu through the harness and runs ten frames, so an exception in either fails the
 * test.
 */
using Busway.Tests.Harness;

namespace Busway.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void The_menu_scene_loads_and_runs_frames()
    {
        using var h = GameHarness.Menu();
        h.RunFrames(10);
        Assert.Equal("mainmanu", h.Scene.Name);
        Assert.Equal(0, h.Scene.BuildIndex);
    }
}
