using Busway.Progress;
using Busway.Tests.Harness;
using Busway.World.Traffic;

namespace Busway.Tests.Traffic;

public sealed class JunctionSpreadTests
{
    /// <summary>
    /// A junction is one place in the world: its stop lines stand round one crossing, merge or
    /// shared stretch. One that gathered stop lines from all over town would hold every car in
    /// it until it was empty, and it never empties.
    /// </summary>
    [Fact]
    public void Every_junction_of_the_shipped_traffic_is_one_place()
    {
        using var h = GameHarness.Level(GameMode.PickDrop, 1);
        var places = h.Engine.Scenes.Active!.Find("trafic_places")!;
        var worst = 0f;
        var worstName = "";
        foreach (var j in places.Children)
        {
            var junction = j.Get<TrafficJunction>();
            if (junction is null)
            {
                continue;
            }
            var homes = junction.Zones.Where(z => z is not null).Select(z => z!.Home).ToList();
            foreach (var a in homes)
            {
                foreach (var b in homes)
                {
                    var d = System.Numerics.Vector3.Distance(a, b);
                    if (d > worst)
                    {
                        (worst, worstName) = (d, j.Name);
                    }
                }
            }
        }
        Assert.True(worst < 80f, $"{worstName} has stop lines {worst:F0} m apart");
    }
}
