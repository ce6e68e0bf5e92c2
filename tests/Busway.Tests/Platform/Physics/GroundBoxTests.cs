using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;

namespace Busway.Tests.Physics;

/// <summary>The footprint measures the game takes from the physics' ground box: placing a rectangle, containment and the gap between boxes.</summary>
public sealed class GroundBoxTests
{
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(degrees));

    [Fact]
    public void Of_places_an_objects_rectangle_by_its_position_and_heading()
    {
        // Facing east (+X), a rectangle 1 m ahead of the object's origin, 2 m wide and 6 m long.
        var box = GroundBox.Of(new Vector3(10f, 0.5f, 20f), Yaw(90f), new Vector3(0f, 0f, 1f), new Vector2(1f, 3f));
        Assert.True(Vector2.Distance(new Vector2(11f, 20f), box.Centre) < 1e-5f, $"centre {box.Centre}");
        Assert.True(Vector2.Distance(Vector2.UnitX, box.V) < 1e-5f, $"along {box.V}");
        Assert.True(Vector2.Distance(-Vector2.UnitY, box.U) < 1e-5f, $"across (the right of a bus facing east is south) {box.U}");
        Assert.Equal(0.5f, box.YMin);
        Assert.Equal(0.5f, box.YMax);
        Assert.True(Vector2.Distance(new Vector2(8f, 19f), box.Min) < 1e-4f && Vector2.Distance(new Vector2(14f, 21f), box.Max) < 1e-4f, $"bounds {box.Min} {box.Max}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.86f, 0f, 0f, true)] // corners 0.135 m past the side line: within the tolerance
    [InlineData(0.89f, 0f, 0f, false)] // 0.165 m past it
    [InlineData(0f, -1.64f, 0f, true)] // the same at the back line
    [InlineData(0f, -1.66f, 0f, false)]
    [InlineData(0f, 0f, 3f, true)] // turned a little, still clear of the lines
    [InlineData(0f, 0f, 10f, false)] // turned so far that its corners cross the side lines
    public void Contains_holds_every_corner_of_the_inner_box_within_the_tolerance(float across, float along, float turnDegrees, bool inside)
    {
        var bay = GroundBox.Of(Vector3.Zero, Quaternion.Identity, Vector3.Zero, new Vector2(2f, 7.5f));
        var bus = GroundBox.Of(new Vector3(across, 0f, along), Yaw(turnDegrees), Vector3.Zero, new Vector2(1.275f, 6f));
        Assert.Equal(inside, bay.Contains(bus, 0.15f));
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 3f)] // side by side, 3 m apart
    [InlineData(2f, 0f, 0f, 0f)] // touching
    [InlineData(1.5f, 0f, 0f, -0.5f)] // half a metre into each other
    [InlineData(0f, 9f, 0f, 7f)] // one behind the other
    [InlineData(0f, 0f, 0f, -2f)] // one on the other
    public void Gap_is_the_widest_separation_along_the_sides_and_negative_when_they_overlap(float dx, float dz, float turnDegrees, float gap)
    {
        var a = GroundBox.Of(Vector3.Zero, Quaternion.Identity, Vector3.Zero, new Vector2(1f, 1f));
        var b = GroundBox.Of(new Vector3(dx, 0f, dz), Yaw(turnDegrees), Vector3.Zero, new Vector2(1f, 1f));
        Assert.Equal(gap, a.Gap(b), 4);
        Assert.Equal(gap, b.Gap(a), 4);
    }

    [Fact]
    public void Gap_between_turned_boxes_is_a_lower_bound_of_their_distance()
    {
        var a = GroundBox.Of(Vector3.Zero, Quaternion.Identity, Vector3.Zero, new Vector2(1f, 1f));
        // A diamond whose point is 0.5 m from a's right side.
        var b = GroundBox.Of(new Vector3(1.5f + MathF.Sqrt(2f), 0f, 0f), Yaw(45f), Vector3.Zero, new Vector2(1f, 1f));
        Assert.Equal(0.5f, a.Gap(b), 3);
        var touching = GroundBox.Of(new Vector3(0.9f + MathF.Sqrt(2f), 0f, 0f), Yaw(45f), Vector3.Zero, new Vector2(1f, 1f));
        Assert.True(a.Gap(touching) < 0f);
    }
}
