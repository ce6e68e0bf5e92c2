using Busway.Platform.Render;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.World;

public sealed class TimeOfDayTests
{
    [Theory]
    [InlineData(GameMode.PickDrop, 1, false, false)]
    [InlineData(GameMode.PickDrop, 2, true, false)]
    [InlineData(GameMode.PickDrop, 4, false, true)]
    [InlineData(GameMode.PickDrop, 6, false, true)]
    [InlineData(GameMode.PickDrop, 8, true, false)]
    [InlineData(GameMode.Parking, 10, false, false)]
    public void The_level_sets_the_look_of_its_time_of_day(GameMode mode, int level, bool night, bool evening)
    {
        using var h = GameHarness.Level(mode, level);
        h.Frame();
        var look = h.Find<NightLook>();
        var sun = h.Engine.Scenes.Active!.Find("d_light")!.Get<Light>()!;
        var windows = look.Materials!.Windows;
        Assert.Equal(night, windows.Unlit);
        // The turn signs' boards shine at night so that they can be read in the dark.
        Assert.Equal(night, look.Materials.Signs.Unlit);
        var sign = h.Engine.Scenes.Active!.Find($"pk_level{level}")!.Children.First(c => c.Tag is "turnleft" or "turnright");
        Assert.Contains(sign.Children, c => c.Get<MeshRenderer>()?.Material == look.Materials.Signs);
        // The evening sun hangs low in the west and lights warm; the day's stands high and white.
        Assert.Equal(evening, sun.Direction.Y > -0.5f && sun.Direction.X < -0.6f);
        Assert.Equal(evening, sun.Color.G < sun.Color.R && sun.Color.B < sun.Color.G);
    }
}
