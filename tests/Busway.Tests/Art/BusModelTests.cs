/*
 * Measures the built bus and showroom models against the sizes, positions and pivots that the
 * driving and display code needs. Each test gets a newly built bus, moves its parts where needed,
 * and reads the results through ArtScene.Bounds in the space of the bus root. In that space X runs
 * from left to right, Y up from the ground and Z towards the front, with the body centred on Z = 0
 * and reaching about 6 m each way. The remaining checks cover vertex budgets, paint coordinates
 * and the sharing of meshes between builds.
 */
using System.Numerics;
using Busway.Art;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;

namespace Busway.Tests.Art;

public sealed class BusModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a wheel turned or a door opened in
    /// one test does not carry over into another.
    /// </summary>
    private readonly ArtScene _art = new();
    private readonly Material _paint = new("paint");
    private readonly BusParts _bus;

    public BusModelTests()
    {
        _bus = BusModel.Build(_art.Scene, null, "bus", _paint);
    }

    public void Dispose() => _art.Dispose();

    /// <summary>
    /// All the bus draws outside the cabin, including lamps that are switched off. The query runs
    /// anew at each use, so it follows parts that have moved since.
    /// </summary>
    private IEnumerable<(GameObject Go, MeshRenderer R)> Exterior =>
        ArtScene.Renderers(_bus.Root).Where(x => !IsUnder(x.Go, _bus.Interior));

    private IEnumerable<(GameObject Go, MeshRenderer R)> Cabin => ArtScene.Renderers(_bus.Interior);

    /// <summary>
    /// Climbs the parents until none is left. An object counts as under itself, so the mesh on the
    /// Interior object belongs to the cabin.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var g = go; g is not null; g = g.Parent)
        {
            if (g == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void Body_is_a_12_m_coach_and_nothing_sticks_out_but_the_mirrors()
    {
        var body = _bus.Body.Get<MeshRenderer>()!;
        Assert.Same(_paint, body.Material);
        var (min, max) = ArtScene.Bounds(new[] { (_bus.Body, body) }, _bus.Root);
        // The last argument is a number of decimals, so lengths here must agree to about a
        // centimetre.
        Assert.Equal(BusDimensions.Length, max.Z - min.Z, 2);
        Assert.Equal(0f, (max.Z + min.Z) / 2f, 2);
        Assert.InRange(max.X - min.X, BusDimensions.Width - 0.05f, BusDimensions.Width + 0.01f);
        Assert.InRange(max.Y, 3.1f, BusDimensions.Height);

        // Now with all outside parts: the length may grow by at most 0.1 m, while the width may
        // reach 3.2 m to leave room for the mirrors.
        var (all0, all1) = ArtScene.Bounds(Exterior, _bus.Root);
        Assert.Equal(BusDimensions.Height, all1.Y, 2);
        Assert.Equal(0f, all0.Y, 2);
        Assert.InRange(all1.Z - all0.Z, 12f, 12.1f);
        Assert.InRange(all1.X - all0.X, BusDimensions.Width, 3.2f);
    }

    [Fact]
    public void Wheels_sit_on_the_ground_at_the_axles_and_spin_about_their_own_x()
    {
        Assert.Equal(4, _bus.Wheels.Count);
        // The order of Wheels is front left, front right, rear left, rear right; the front wheels
        // and steering pivots rely on the first two places.
        var expected = new[] { (-1f, _bus.FrontAxleZ), (1f, _bus.FrontAxleZ), (-1f, _bus.RearAxleZ), (1f, _bus.RearAxleZ) };
        // With ends at 6 and -6, overhangs of 2.7 and 3.4 put the axles at Z 3.3 and -2.6, which
        // are 5.9 apart.
        Assert.Equal(5.9f, _bus.FrontAxleZ - _bus.RearAxleZ, 3);
        Assert.Equal(2.7f, 6f - _bus.FrontAxleZ, 3);
        Assert.Equal(3.4f, _bus.RearAxleZ + 6f, 3);
        // The vehicle turns about the rear axle the model shows.
        Assert.Equal(new VehicleController().RearAxleZ, _bus.RearAxleZ, 4);
        for (var i = 0; i < 4; i++)
        {
            var w = _bus.Wheels[i];
            var p = w.Transform.Position;
            Assert.Equal(expected[i].Item1, MathF.Sign(p.X));
            Assert.Equal(expected[i].Item2, p.Z, 3);
            // The wheel's origin is its hub, one radius above the ground, so the lowest point of
            // the mesh comes out at 0.
            Assert.Equal(_bus.WheelRadius, p.Y, 3);
            var (min, max) = ArtScene.Bounds(new[] { (w, w.Get<MeshRenderer>()!) }, _bus.Root);
            Assert.Equal(0f, min.Y, 2);
            Assert.InRange(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), 1.1f, BusDimensions.Width / 2f + 0.02f);
            // Round about X: a quarter turn leaves the outline where it was.
            w.Transform.Rotate(Vector3.UnitX, 90f);
            var (rmin, rmax) = ArtScene.Bounds(new[] { (w, w.Get<MeshRenderer>()!) }, _bus.Root);
            MeshAssert.Near(min, rmin, 0.03f);
            MeshAssert.Near(max, rmax, 0.03f);
            // Spinning must leave the hub in place, which holds only while the wheel turns about
            // its own origin.
            Assert.Equal(p, w.Transform.Position);
        }
    }

    [Fact]
    public void Front_wheels_steer_with_their_pivots()
    {
        Assert.Equal(new[] { _bus.Wheels[0], _bus.Wheels[1] }, _bus.FrontWheels);
        for (var i = 0; i < 2; i++)
        {
            Assert.Same(_bus.SteeringPivots[i], _bus.FrontWheels[i].Parent);
            // Steers by 30 degrees about the vertical. The wheel's right-hand axis then has X =
            // cos 30 = 0.866.
            _bus.SteeringPivots[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
            var axle = _bus.FrontWheels[i].Transform.Right;
            Assert.Equal(MathF.Cos(MathF.PI / 6f), axle.X, 3);
            // Holds only if the hub lies on the pivot's vertical line. A hub set 0.1 m to the side
            // would swing 0.05 m along Z at this angle.
            Assert.Equal(_bus.FrontAxleZ, _bus.FrontWheels[i].Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void Four_indicators_are_separate_amber_lamps_at_the_corners_off_as_built()
    {
        // Each entry is a lamp, the sign of its side (-1 left, 1 right) and the sign of its end (1
        // front, -1 rear).
        var lamps = new[]
        {
            (_bus.LeftIndicatorFront, -1f, 1f), (_bus.RightIndicatorFront, 1f, 1f),
            (_bus.LeftIndicatorRear, -1f, -1f), (_bus.RightIndicatorRear, 1f, -1f),
        };
        Assert.Equal(4, lamps.Select(l => l.Item1).Distinct().Count());
        foreach (var (go, side, end) in lamps)
        {
            Assert.False(go.ActiveSelf, go.Name);
            var r = go.Get<MeshRenderer>()!;
            Assert.True(r.Material!.Unlit);
            // The first vertex stands for the whole lamp. The ranges accept a strong red, a
            // middling green and little blue.
            var c = r.Mesh!.Colors[0];
            Assert.True(c.R > 200 && c.G > 120 && c.G < 210 && c.B < 80, $"{go.Name} colour {c}");
            var (min, max) = ArtScene.Bounds(new[] { (go, r) }, _bus.Root);
            var mid = (min + max) / 2f;
            Assert.Equal(side, MathF.Sign(mid.X));
            // Multiplying by the end's sign lets one limit serve both ends: a rear lamp at Z = -6
            // gives 6.
            Assert.True(mid.Z * end > 5.9f, $"{go.Name} at {mid}");
            Assert.True(MathF.Abs(mid.X) > 0.9f);
        }
        Assert.False(_bus.HeadLights.ActiveSelf);
        Assert.True(_bus.HeadLights.Get<MeshRenderer>()!.Material!.Unlit);
        Assert.True(ArtScene.Bounds(ArtScene.Renderers(_bus.HeadLights), _bus.Root).Min.Z > 5.9f);
        // Unlike the indicators and headlights, the tail lights are on as built.
        Assert.True(_bus.TailLights.ActiveSelf);
        Assert.True(ArtScene.Bounds(ArtScene.Renderers(_bus.TailLights), _bus.Root).Max.Z < -5.9f);
    }

    [Fact]
    public void Three_different_steering_wheels_wait_inactive_and_turn_about_their_column()
    {
        Assert.Equal(new[] { "steering1", "steering2", "steering3" }, _bus.SteeringWheels.Select(s => s.Name));
        Assert.Equal(3, _bus.SteeringWheels.Select(s => s.Get<MeshRenderer>()!.Mesh).Distinct().Count());
        // Separate mesh objects could still look alike, so the wheels must also differ in vertex
        // count or in first colour.
        Assert.Equal(3, _bus.SteeringWheels.Select(s => (s.Get<MeshRenderer>()!.Mesh!.VertexCount, s.Get<MeshRenderer>()!.Mesh!.Colors[0])).Distinct().Count());
        foreach (var s in _bus.SteeringWheels)
        {
            Assert.False(s.ActiveSelf);
            // The column is the wheel's local Z axis, and it points forward and down, away from
            // the driver. Code that turns the wheel must rotate about this axis.
            var column = s.Transform.TransformDirection(Vector3.UnitZ);
            Assert.True(column.Z > 0.3f && column.Y < -0.5f, $"{s.Name} column {column}");
            var centre = s.Transform.Position;
            Assert.True(centre.Z > _bus.DriverEye.Z && centre.Y < _bus.DriverEye.Y, "the wheel sits ahead of and below the driver's eyes");
            var (min, max) = ArtScene.Bounds(new[] { (s, s.Get<MeshRenderer>()!) }, _bus.Root);
            // A third of a turn about the column must leave the column's direction as it was; the
            // rim's centre is given a little play below.
            s.Transform.Rotate(Vector3.UnitZ, 120f);
            MeshAssert.Near(column, s.Transform.TransformDirection(Vector3.UnitZ));
            var (rmin, rmax) = ArtScene.Bounds(new[] { (s, s.Get<MeshRenderer>()!) }, _bus.Root);
            // The rim stays in its plane and round its centre.
            Assert.True(Vector3.Distance((min + max) / 2f, (rmin + rmax) / 2f) < 0.08f);
        }
    }

    [Fact]
    public void Doors_are_right_side_leaves_that_swing_out_about_their_y()
    {
        foreach (var door in new[] { _bus.FrontDoor, _bus.RearDoor })
        {
            Assert.Same(_bus.Root, door.Parent);
            var closed = ArtScene.Bounds(ArtScene.Renderers(door), _bus.Root);
            Assert.InRange(closed.Max.X, BusDimensions.Width / 2f - 0.01f, BusDimensions.Width / 2f + 0.06f);
            Assert.InRange(closed.Max.Y - closed.Min.Y, 2.3f, 2.7f);
            // PoseDoor takes 0 for closed and 1 for open. The door must reach at least 0.8 m
            // further out to the right, so a leaf that swung inward would fail.
            BusParts.PoseDoor(door.Transform, 1f);
            var open = ArtScene.Bounds(ArtScene.Renderers(door), _bus.Root);
            Assert.True(open.Max.X > closed.Max.X + 0.8f, $"{door.Name} open reaches x {open.Max.X}");
            BusParts.PoseDoor(door.Transform, 0f);
            // Closing gives back exactly no rotation, so repeated opening and closing cannot build
            // up an error.
            Assert.Equal(Quaternion.Identity, door.Transform.LocalRotation);
        }
        // The front door is ahead of the front axle, and the rear door lies between the axles.
        Assert.True(_bus.FrontDoor.Transform.Position.Z > _bus.FrontAxleZ);
        Assert.InRange(_bus.RearDoor.Transform.Position.Z, _bus.RearAxleZ, _bus.FrontAxleZ);
    }

    [Fact]
    public void Exterior_and_cabin_keep_to_their_vertex_budgets_and_wind_with_their_normals()
    {
        var exterior = Exterior.Sum(x => x.R.Mesh!.VertexCount);
        var cabin = Cabin.Sum(x => x.R.Mesh!.VertexCount);
        // Both ends of the range are allowed, so these are budgets of fewer than 6000 and 3000
        // vertices.
        Assert.InRange(exterior, 1000, 5999);
        Assert.InRange(cabin, 300, 2999);
        foreach (var (_, r) in ArtScene.Renderers(_bus.Root))
        {
            MeshAssert.WindingMatchesNormals(r.Mesh!);
        }
        Assert.True(_bus.Interior.Get<MeshRenderer>()!.SkipInMirrors);
    }

    [Fact]
    public void Body_livery_runs_along_the_sides_from_rear_to_front()
    {
        var m = _bus.Body.Get<MeshRenderer>()!.Mesh!;
        Assert.NotNull(m.Uvs);
        // The paint lies by position alone: U runs from 0 at the rear to 1 at the front, and V
        // from 0 at the roof to 1 at the ground. A vertex at Z = 3 has U = (3 + 6) / 12 = 0.75.
        // Changing the body's shape without keeping this rule would shift the livery.
        for (var v = 0; v < m.VertexCount; v++)
        {
            var uv = m.Uvs![v];
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
            var p = m.Positions[v];
            Assert.Equal((p.Z + 6f) / 12f, uv.X, 2);
            Assert.Equal((BusDimensions.Height - p.Y) / BusDimensions.Height, uv.Y, 2);
        }
        // Both sides are painted: faces look along -X and +X.
        Assert.Contains(m.Normals, n => n.X < -0.99f);
        Assert.Contains(m.Normals, n => n.X > 0.99f);
    }

    [Fact]
    public void Driver_eye_is_in_the_cab_on_the_left_behind_the_windscreen()
    {
        var eye = _bus.DriverEye;
        Assert.InRange(eye.X, -1.1f, -0.2f);
        Assert.InRange(eye.Y, 1.8f, 2.6f);
        Assert.InRange(eye.Z, 4f, 5.6f);
    }

    [Fact]
    public void Builds_share_their_meshes()
    {
        // Two builds use the same mesh object, so editing a mesh in place would alter both buses,
        // while the paint belongs to each.
        var other = BusModel.Build(_art.Scene, null, "bus2", new Material("paint2"));
        Assert.Same(_bus.Body.Get<MeshRenderer>()!.Mesh, other.Body.Get<MeshRenderer>()!.Mesh);
        Assert.NotSame(_bus.Body.Get<MeshRenderer>()!.Material, other.Body.Get<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Showroom_has_a_turntable_the_bus_fits_on_within_its_budget()
    {
        var show = ShowroomModel.Build(_art.Scene, null);
        var total = ArtScene.Renderers(show.Root).Sum(x => x.R.Mesh!.VertexCount);
        Assert.InRange(total, 500, 3999);
        var (min, max) = ArtScene.Bounds(ArtScene.Renderers(show.Turntable), show.Turntable);
        // A turning bus sweeps a circle through its corners. Half of 12 m by half of 2.55 m gives
        // a radius of about 6.13 m, which the turntable must exceed on both sides.
        var halfDiagonal = MathF.Sqrt(6f * 6f + 1.275f * 1.275f);
        Assert.True(max.X > halfDiagonal && -min.X > halfDiagonal);
        // The surface may rise at most 3 cm above the spot where the bus is put, so the wheels
        // neither float nor sink visibly.
        Assert.InRange(max.Y, show.BusSpot.Y, show.BusSpot.Y + 0.03f);
        Assert.Same(show.Root, show.Turntable.Parent);
        foreach (var (_, r) in ArtScene.Renderers(show.Root))
        {
            MeshAssert.WindingMatchesNormals(r.Mesh!);
        }
        Assert.True(show.Lights.Get<MeshRenderer>()!.Material!.Unlit);
    }
}
