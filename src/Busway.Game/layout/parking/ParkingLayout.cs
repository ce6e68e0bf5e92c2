using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Layout.Parking;

/// <summary>
/// Lays out the ten parking levels south of the city, each a yard in its own 150 m square (levels
/// 1-5 in a row at z = -760, levels 6-10 at z = -1010), as inactive groups `pr_level1` ..
/// `pr_level10` holding the yard, its bay, obstacles, attendants and start marker `pr_spN`.
/// Laid out once per game and copied (<see cref="WorldCache"/>): its components must be
/// <see cref="ICopyable"/>.
/// </summary>
public static class ParkingLayout
{
    /// <summary>Side of the square each yard keeps to itself, metres.</summary>
    public const float YardSquare = 150f;

    /// <summary>The centre of level <paramref name="level"/>'s yard (1..10) in the parent's space.</summary>
    public static Vector3 YardCentre(int level)
    {
        var i = level - 1;
        return new Vector3(-500f + 250f * (i % 5), 0f, i < 5 ? -760f : -1010f);
    }

    /// <param name="scene">The driving scene being laid out.</param>
    /// <param name="parent">Where the ten groups go; it is expected to stay where it is after this call.</param>
    /// <param name="mats">The world's materials (paint, props, glowing lamps).</param>
    /// <param name="floorMat">The parking floor material (`floor_mat`) whose texture the driving controller swaps.</param>
    public static ParkingParts Build(Scene scene, GameObject parent, WorldMaterials mats, Material floorMat)
    {
        var levels = new List<ParkingLevel>(10);
        for (var n = 1; n <= 10; n++)
        {
            var group = new GameObject(scene, "pr_level" + n, parent, active: false);
            group.Transform.LocalPosition = YardCentre(n);
            var yard = new Yard(scene, group, mats, floorMat);
            var design = ParkingLevels.Build(n, yard);
            var marker = new GameObject(scene, "pr_sp" + n, group);
            marker.Transform.LocalPosition = new Vector3(design.Start.X, 0f, design.Start.Y);
            marker.Transform.LocalRotation = Yard.Yaw(design.StartHeading);
            yard.Finish();
            levels.Add(new ParkingLevel
            {
                Number = n,
                Group = group,
                Marker = marker,
                Bay = design.Bay,
                Check = design.Check,
                BayVolume = design.Volume,
                Obstacles = yard.Obstacles,
                Attendants = yard.Attendants,
                Plan = design.Plan.Build(group.Transform),
                FullLockLine = design.FullLock?.Poses(group.Transform) ?? Array.Empty<BusPose>(),
            });
        }
        return new ParkingParts(levels);
    }
}
