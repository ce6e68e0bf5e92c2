using System.Numerics;
using Busway.Layout.Traffic;
using Busway.Platform.Geometry;

namespace Busway.Tests.Traffic;

public sealed class ConflictPlacesTests
{
    /// <summary>Two streets crossing at a right angle, made afresh each call; the offset keeps this test's lanes its own in the per-process cache.</summary>
    private static List<Polyline> Crossroads(float offset) => new()
    {
        Polyline.OnGround(new[] { new Vector2(offset - 60f, 0f), new Vector2(offset + 60f, 0f) }),
        Polyline.OnGround(new[] { new Vector2(offset, -60f), new Vector2(offset, 60f) }),
    };

    [Fact]
    public async Task Threads_asking_for_the_same_lanes_at_once_share_one_answer()
    {
        const float offset = 7300f;
        var asks = Enumerable.Range(0, 4).Select(_ => Task.Run(() => TrafficConflicts.Find(Crossroads(offset)))).ToArray();
        var answers = await Task.WhenAll(asks);
        Assert.All(answers, a => Assert.Same(answers[0], a));
        var place = Assert.Single(answers[0]);
        Assert.True(place.Min.X < offset && place.Max.X > offset && place.Min.Y < 0f && place.Max.Y > 0f);
        Assert.Same(answers[0], TrafficConflicts.Find(Crossroads(offset)));
    }
}
