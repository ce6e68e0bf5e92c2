/*
 * Checks where the bus starts and which sky, light and scenery a level opens with. Each test
 * builds a game from a mode and level, or from raw menu numbers, finds the spoin component and
 * compares the objects it holds with the engine's render settings and a named marker in the scene.
 * The choices have to be in place before the scene loads, since nothing is pressed or driven
 * afterwards.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Progress;
using Busway.World;

namespace Busway.Tests.Drive;

public sealed class SpoinTests
{
    [Theory]
    [InlineData(1, 1, 2.3f, true)]
    [InlineData(2, 0, 0.4f, false)]
    [InlineData(3, 1, 2.3f, true)]
    [InlineData(4, 3, 2.3f, true)]
    [InlineData(5, 0, 0.4f, false)]
    [InlineData(6, 3, 2.3f, true)]
    [InlineData(7, 1, 2.3f, true)]
    [InlineData(8, 0, 0.4f, false)]
    [InlineData(9, 1, 2.3f, true)]
    [InlineData(10, 1, 2.3f, true)]
    public void A_pick_and_drop_level_gets_its_sky_light_and_start_marker(int level, int sky, float ambient, bool light)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var s = h.Find<spoin>();
        Assert.Same(s.skybox1[sky], h.Engine.Render.Sky);
        Assert.Equal(ambient, h.Engine.Render.AmbientIntensity);
        Assert.Equal(light, s.d_light.ActiveSelf);
        AssertOnMarker(s.myplayer, h.Obj("markers/pk_sp" + level));
        // Levels 8 and 10 start with the city switched off, so the expected value is false for
        // those two rows only.
        Assert.True(s.city.ActiveSelf == (level is not (8 or 10)));
        Assert.True(s.trafic.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_parking_level_gets_the_parking_sky_and_no_city_mountains_or_traffic(int level)
    {
        using var h = DriveFixture.Level(GameMode.Parking, level);
        var s = h.Find<spoin>();
        Assert.Same(s.skybox1[2], h.Engine.Render.Sky);
        Assert.Equal(2.3f, h.Engine.Render.AmbientIntensity);
        Assert.True(s.d_light.ActiveSelf);
        AssertOnMarker(s.myplayer, h.Obj("pr_sp" + level));
        Assert.False(s.city.ActiveSelf || s.mountains.ActiveSelf || s.trafic.ActiveSelf);
    }

    /// <summary>
    /// With formode 2, a pk of 3 or 4 picks the marker even though pr is 0; 11 and -1 match no
    /// pick-and-drop marker, so pr decides and gives pr_sp4 and pr_sp6. A sky of -1 expects no sky,
    /// and an empty marker expects the bus on markers/re.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, 1, "pk_sp3", true)]
    [InlineData(2, 4, 0, 2, "pk_sp4", true)]
    [InlineData(2, 11, 4, 2, "pr_sp4", true)]
    [InlineData(2, -1, 6, 2, "pr_sp6", true)]
    [InlineData(1, 0, 0, -1, "", false)]
    [InlineData(1, -5, 0, -1, "", false)]
    public void Odd_choices_match_fewer_rules(int formode, int pk, int pr, int sky, string marker, bool hidden)
    {
        // Time is stopped before the load, so the scale of 1 read below can only come from the
        // loading itself.
        using var h = DriveFixture.Choices(formode, pk, pr, beforeLoad: x => x.Engine.Time.TimeScale = 0f);
        var s = h.Find<spoin>();
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        if (sky < 0)
        {
            Assert.Null(h.Engine.Render.Sky);
            Assert.Equal(1f, h.Engine.Render.AmbientIntensity);
        }
        else
        {
            Assert.Same(s.skybox1[sky], h.Engine.Render.Sky);
        }
        if (marker.Length > 0)
        {
            AssertOnMarker(s.myplayer, h.Obj(marker));
        }
        else
        {
            AssertOnMarker(s.myplayer, h.Obj("markers/re"));
        }
        // When hidden is false this asks for at least one of the three groups to be active, not
        // for all of them.
        Assert.Equal(hidden, !s.city.ActiveSelf && !s.mountains.ActiveSelf && !s.trafic.ActiveSelf);
    }

    [Fact]
    public void The_bus_takes_the_markers_heading_too()
    {
        using var h = Harness.GameHarness.Create();
        // These fields are static and Create resets the process-wide state, so they are set after
        // it and before the scene loads.
        global::Busway.Menu.mainmanu.formode = 2;
        global::Busway.Menu.mainmanu.pr_levelno = 9;
        h.Engine.LoadFirstScene(1);
        var marker = h.Obj("pr_sp9");
        // The marker is turned before the first frame runs, so the bus must pick up the heading
        // during that frame.
        marker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(180f));
        h.Frame();
        var bus = h.Find<spoin>().myplayer;
        Assert.Equal(180f, bus.Transform.EulerAngles.Y, 0.01f);
    }

    private static void AssertOnMarker(GameObject bus, GameObject marker)
    {
        Assert.True(Vector3.Distance(marker.Transform.Position, bus.Transform.Position) < 1e-3f, $"bus at {bus.Transform.Position}, marker {marker.Name} at {marker.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(marker.Transform.Rotation, bus.Transform.Rotation)) > 0.9999f);
    }
}
