using System.Numerics;
using Busway.Drive;
using Busway.Drive.Contacts;
using Busway.Drive.Judge;
using Busway.Platform.Input;
using Busway.Tests.Drive.Judge;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.Drive.Contacts;

/// <summary>
/// The shake of a contact: a few centimetres by the impact's speed, for a third of a second, on
/// the outside and the cockpit view only; none with the setting off; and nothing the game judges
/// moves with it.
/// </summary>
public sealed class CameraShakeTests
{
    [Theory]
    // A touch at rest shakes the outside view the least.
    [InlineData("outside", 0f)]
    // A hard hit, and anything harder, the most.
    [InlineData("outside", 9f)]
    // The cockpit view shakes the same way.
    [InlineData("cockpit", 3f)]
    public void A_contact_shakes_the_view_a_few_centimetres_for_a_moment_and_never_the_door_or_end_views(string view, float metresPerSecond)
    {
        using var h = JudgeSteps.Ready();
        var g = h.G();
        if (view == "cockpit")
        {
            h.Tap(Key.C);
        }
        var camera = (view == "cockpit" ? g.cammm : g.camm).Transform;
        var rest = camera.LocalPosition;
        var still = new[] { g.door_camera.Transform, g.last_camera.Transform };
        var stillAt = still.Select(t => t.LocalPosition).ToArray();

        h.Notices().Noted(new ContactNote(Fault.Obstacle, ContactKind.Building, 8, metresPerSecond, CostsChance: false));
        var most = 0f;
        var frames = 0;
        for (; frames < 60 && (frames < 2 || camera.LocalPosition != rest); frames++)
        {
            h.Frame();
            most = MathF.Max(most, Vector3.Distance(camera.LocalPosition, rest));
            Assert.Equal(stillAt, still.Select(t => t.LocalPosition));
        }
        var size = CameraShake.ContactMetres(metresPerSecond);
        Assert.InRange(size, CameraShake.GentlestMetres, CameraShake.HardestMetres);
        Assert.InRange(most, size * 0.4f, size * 1.01f);
        // Still again within the shake's length (and the frame it ends in).
        Assert.InRange(frames, 2, (int)MathF.Ceiling(CameraShake.ContactSeconds * 60f) + 2);
        Assert.Equal(rest, camera.LocalPosition);
    }

    /// <summary>Drives into a building and records, frame by frame, where the bus is and what the judge noted, and how far the outside camera stood off its rest.</summary>
    private static (List<string> Drive, float MostOff) IntoABuilding(bool shake)
    {
        using var h = JudgeSteps.Ready();
        h.PlayerSettings.Update(s => s with { CameraShake = shake });
        h.Ahead(ContactKind.Building, 20f);
        var drive = new List<string>();
        var camera = h.G().camm.Transform;
        var rest = camera.LocalPosition;
        var most = 0f;
        h.Watch(() =>
        {
            var p = h.G().myplayer.Transform.Position;
            drive.Add($"{p.X:R} {p.Z:R} {h.Vehicle().Speed:R} {h.Count(Fault.Obstacle)} {h.Count(Fault.HarshBrake)}");
            most = MathF.Max(most, Vector3.Distance(camera.LocalPosition, rest));
        });
        h.Cruise(15f, holdSeconds: 4);
        Assert.Equal(1, h.Count(Fault.Obstacle));
        return (drive, most);
    }

    [Fact]
    public void With_the_setting_off_nothing_shakes_and_the_drive_comes_out_the_same_as_with_it()
    {
        var on = IntoABuilding(shake: true);
        var off = IntoABuilding(shake: false);
        Assert.True(on.MostOff > 0f, "the view did not shake with the setting on");
        Assert.Equal(0f, off.MostOff);
        Assert.Equal(on.Drive, off.Drive);
    }

    [Fact]
    public void Switched_off_mid_shake_the_view_stands_still_at_once()
    {
        using var h = JudgeSteps.Ready();
        var camera = h.G().camm.Transform;
        var rest = camera.LocalPosition;
        h.Notices().Noted(new ContactNote(Fault.Obstacle, ContactKind.Wall, 8, 5f, CostsChance: false));
        h.RunFrames(3);
        Assert.NotEqual(rest, camera.LocalPosition);
        h.PlayerSettings.Update(s => s with { CameraShake = false });
        h.RunFrames(2);
        Assert.Equal(rest, camera.LocalPosition);
        Assert.Equal(0f, h.Shake().Metres);
    }
}
