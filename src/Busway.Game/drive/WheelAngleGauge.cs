using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>
/// The small gauge under the speedometer's numbers that shows how far the front wheels are turned,
/// whichever control turned them: a bar from the middle of its track towards the side they point
/// to, reaching the track's end at full lock (<see cref="VehicleController.SteerShare"/>, the share
/// of the lock allowed at the speed), and a mark where the bar ends. Reference pixels; the gauge
/// moves its two images every frame and allocates nothing.
/// </summary>
public sealed class WheelAngleGauge : Component, ITickable
{
    public VehicleController Vehicle = null!;

    /// <summary>The bar, drawn from the track's middle to the wheels' place.</summary>
    public Image Bar = null!;

    /// <summary>The mark at the wheels' place, centred on it.</summary>
    public Image Mark = null!;

    /// <summary>The track the bar runs along: its middle is straight ahead, its ends full lock.</summary>
    public UiRect Track;

    /// <summary>Where the mark stands, reference pixels from the track's middle (negative: left).</summary>
    public float Offset => Math.Clamp(Vehicle.SteerShare, -1f, 1f) * Track.W / 2f;

    public void Tick()
    {
        var middle = Track.X + Track.W / 2f;
        var offset = Offset;
        Bar.Rect = new UiRect(offset < 0f ? middle + offset : middle, Track.Y, MathF.Abs(offset), Track.H);
        var mark = Mark.Rect;
        Mark.Rect = new UiRect(middle + offset - mark.W / 2f, mark.Y, mark.W, mark.H);
    }
}
