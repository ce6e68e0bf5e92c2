/*
 * Checks the shipped level files by walking each route's driving line in order and comparing it
 * with the volumes placed along it. Line turns the legs into sampled places, Event finds a volume
 * by its tag, and Place.Before then splits the route into what is driven before and after that
 * volume. The tests ask on which ground the places of each half lie, so they rest on the samples
 * being in driving order. They share one catalogue, loaded once and only read; the test of a
 * missing file builds its own folder instead.
 */
using Busway.Layout.Levels;
using Busway.Layout.World;

namespace Busway.Tests.Layout;

/// <summary>
/// The shipped routes against the levels' scenery rules: where a level hides or brings back a
/// part of the world, its route has to be laid out so that the player never drives through
/// scenery that is switched off.
/// </summary>
public sealed class CampaignTests
{
    /// <summary>
    /// RequireEveryLevel throws when a route is missing, so an incomplete campaign stops the tests
    /// that read this field before they check anything.
    /// </summary>
    private static readonly LevelCatalog Shipped = LevelCatalog.Load(LevelCatalog.DefaultFolder).RequireEveryLevel();

    /// <summary>A place on the route in driving order: the leg, the metres along it, the ground point.</summary>
    private readonly record struct Place(int Leg, float At, GroundPoint Point)
    {
        /// <summary>
        /// The leg decides first, since metres start again at 0 on each leg: 900 m on leg 0 comes
        /// before 5 m on leg 1. The comparison is strict, so a place is not before itself.
        /// </summary>
        public bool Before(Place other) => Leg < other.Leg || (Leg == other.Leg && At < other.At);
    }

    /// <summary>The route sampled every 5 m, in driving order.</summary>
    private static List<Place> Line(LevelFile f)
    {
        var places = new List<Place>();
        for (var leg = 0; leg < f.Legs.Count; leg++)
        {
            // Sampling starts at 0 on each leg and does not add its end: a 12 m leg gives places
            // at 0, 5 and 10 m.
            for (var at = 0f; at <= f.Legs[leg].Length; at += 5f)
            {
                places.Add(new Place(leg, at, f.Legs[leg].PointAt(at).Point));
            }
        }
        return places;
    }

    /// <summary>
    /// Returns the first volume with the tag, by leg and then by the order of the leg's events,
    /// placed at the volume's middle. A missing tag fails the test by name; where a volume is
    /// optional, callers ask Has first.
    /// </summary>
    private static Place Event(LevelFile f, string tag)
    {
        for (var leg = 0; leg < f.Legs.Count; leg++)
        {
            foreach (var e in f.Legs[leg].Events)
            {
                if (e.Tag == tag)
                {
                    return new Place(leg, e.At, f.Legs[leg].PointAt(e.At).Point);
                }
            }
        }
        throw new Xunit.Sdk.XunitException($"level {f.Level} has no \"{tag}\" volume");
    }

    private static bool Has(LevelFile f, string tag) => f.Legs.Any(l => l.Events.Any(e => e.Tag == tag));

    /// <summary>On the city's streets or pavements (the city group's own ground).</summary>
    private static bool InCity(GroundPoint p) => MathF.Abs(p.X) <= WorldMap.CityEdge + 10f && MathF.Abs(p.Z) <= WorldMap.CityEdge + 10f;

    /// <summary>In the mountains.</summary>
    private static bool InMountains(GroundPoint p) => p.Z >= WorldMap.MountainStartZ;

    /// <summary>On the mountains' own ground, which reaches down to the city.</summary>
    private static bool OnMountainGround(GroundPoint p) => p.Z >= WorldMap.MountainGroundStartZ;

    [Fact]
    public void A_campaign_with_a_level_missing_names_the_missing_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var path in Directory.GetFiles(LevelCatalog.DefaultFolder, "pickdrop-*.json"))
            {
                // Only level 7 is left out of the copy, so the exception can be about no other
                // file.
                if (!path.EndsWith("pickdrop-07.json", StringComparison.Ordinal))
                {
                    File.Copy(path, Path.Combine(dir, Path.GetFileName(path)));
                }
            }
            var e = Assert.Throws<LevelFileException>(() => LevelCatalog.Load(dir).RequireEveryLevel());
            Assert.Equal($"{Path.Combine(dir, "pickdrop-07.json")}: the route of level 7 is missing", e.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no copied levels stay behind in the temporary
            // folder.
            Directory.Delete(dir, recursive: true);
        }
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
    public void Each_level_drives_through_the_toll_lane_whose_barrier_it_raises(int level)
    {
        var f = Shipped.For(level);
        var lane = LevelCatalog.TollLaneOf(level);
        // Where the line passes the barriers, at the plaza's x.
        var atPlaza = Line(f).Where(p => MathF.Abs(p.Point.X - WorldMap.TollX) < 3f && MathF.Abs(p.Point.Z) < 30f).ToList();
        // Lane 0 stands for a route that does not use the plaza: it may have neither a place at
        // the barriers nor a toll volume.
        if (lane == 0)
        {
            Assert.Empty(atPlaza);
            Assert.False(Has(f, "toolcube"));
            return;
        }
        // Assert.All passes on an empty list, so this has to come first. Places 5 m apart on a
        // line running along x cannot step over the 6 m wide window around the barriers.
        Assert.NotEmpty(atPlaza);
        Assert.All(atPlaza, p => Assert.InRange(p.Point.Z, WorldMap.TollLaneZ(lane) - 0.3f, WorldMap.TollLaneZ(lane) + 0.3f));
        var cube = Event(f, "toolcube");
        Assert.InRange(cube.Point.Z, WorldMap.TollLaneZ(lane) - 0.3f, WorldMap.TollLaneZ(lane) + 0.3f);
        // The volume is the lane at the booth, as the other lanes' booths see a bus: from before
        // the island to just past the arm, the lane's whole width; the line runs straight along it
        // from where the lane's marking begins.
        var volume = f.Legs[cube.Leg].Events.Single(e => e.Tag == "toolcube");
        var (from, to) = TollPlazaBuilder.BoothStretch(lane);
        var leg = f.Legs[cube.Leg];
        // At is the volume's middle, so half its length back is where the bus enters and half
        // forward is where it leaves. Checking both ends fixes the volume's position and its
        // length together.
        Assert.InRange(leg.PointAt(volume.At - volume.Length / 2f).Point.X, from - 0.2f, from + 0.2f);
        Assert.InRange(leg.PointAt(volume.At + volume.Length / 2f).Point.X, to - 0.2f, to + 0.2f);
        Assert.InRange(volume.Width, WorldMap.TollLaneWidth - 0.01f, WorldMap.TollLaneWidth + 0.01f);
        for (var s = volume.At - volume.Length / 2f - RouteBuilder.TollMarkingLeadIn; s <= volume.At + volume.Length / 2f; s += 1f)
        {
            Assert.InRange(leg.PointAt(s).Point.Z, WorldMap.TollLaneZ(lane) - 0.05f, WorldMap.TollLaneZ(lane) + 0.05f);
        }
    }

    [Theory]
    [InlineData(1, "cammcube")]
    [InlineData(4, "cammcube")]
    [InlineData(9, "cityhide")]
    public void The_city_goes_out_of_sight_only_once_the_bus_has_left_it(int level, string tag)
    {
        var f = Shipped.For(level);
        var cube = Event(f, tag);
        // Takes in the rest of the volume's leg and all later legs. InCity reaches 10 m beyond the
        // city's edge, so skirting the edge that closely fails as well.
        Assert.All(Line(f).Where(p => cube.Before(p)), p => Assert.False(InCity(p.Point), $"level {level} drives back into the hidden city at {p.Point}"));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void Where_the_city_is_hidden_from_the_start_the_route_keeps_out_of_it_until_it_comes_back(int level)
    {
        var f = Shipped.For(level);
        // Null means the city never comes back on this route, and then the whole line has to stay
        // out of it.
        var back = Has(f, "cityshow") ? Event(f, "cityshow") : (Place?)null;
        foreach (var p in Line(f))
        {
            // Stopping here is sound because Line is in driving order: all later places come after
            // the volume too. A place exactly at the volume is still checked.
            if (back is { } b && b.Before(p))
            {
                break;
            }
            Assert.False(InCity(p.Point), $"level {level} drives into the hidden city at {p.Point}");
        }
    }

    [Fact]
    public void The_finale_has_no_floor_so_its_road_lies_on_the_mountains_and_then_in_the_city()
    {
        var f = Shipped.For(10);
        var back = Event(f, "cityshow");
        Assert.True(InMountains(back.Point), "the city should come back while the bus is still in the mountains");
        foreach (var p in Line(f))
        {
            // Mountain ground counts anywhere on the route, but city ground only after the
            // cityshow volume, because until then the city is hidden and holds nothing up.
            Assert.True(OnMountainGround(p.Point) || (back.Before(p) && InCity(p.Point)), $"the finale's road has no ground under it at {p.Point}");
        }
        // Its own traffic: the mountain traffic that the level brings.
        Assert.Contains(f.Traffic, t => t.Group == "mountain_trafic");
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    public void The_mountains_are_driven_through_only_where_they_are_shown(int level, bool crossingShowsThem)
    {
        var f = Shipped.For(level);
        var line = Line(f);
        if (!crossingShowsThem)
        {
            Assert.DoesNotContain(line, p => InMountains(p.Point));
            return;
        }
        // Event throws if the level has no traincube, so a route that is meant to show the
        // mountains cannot pass without its crossing.
        var crossing = Event(f, "traincube");
        Assert.All(line.Where(p => InMountains(p.Point)), p => Assert.True(crossing.Before(p), $"level {level} reaches the mountains at {p.Point} before the crossing shows them"));
    }

    [Fact]
    public void Level_eight_leaves_the_mountains_before_its_crossing_hides_them()
    {
        var f = Shipped.For(8);
        var crossing = Event(f, "traincube");
        // Makes sure the route really visits the mountains first; without this, a route that never
        // went there would pass the check below.
        Assert.Contains(Line(f), p => InMountains(p.Point) && p.Before(crossing));
        Assert.All(Line(f).Where(p => crossing.Before(p)), p => Assert.False(InMountains(p.Point), $"level 8 drives on in the hidden mountains at {p.Point}"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_motorbikes_come_in_where_their_road_is(int level)
    {
        var f = Shipped.For(level);
        var mcars = Event(f, "mcars");
        // The volume lies on the way to the plaza, where the bikes ride.
        Assert.True(mcars.Before(Event(f, "toolcube")));
        // The group is looked for in the traffic of all shipped routes, not just this level's:
        // motor_cars2 for level 4, motor_cars for level 2.
        Assert.Contains(Shipped.Files.SelectMany(x => x.Traffic), t => t.Group == (level == 4 ? "motor_cars2" : "motor_cars"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_relocation_lands_the_bus_on_the_start_of_its_next_leg_facing_along_it(int level)
    {
        var f = Shipped.For(level);
        // The last leg is skipped, as there is no next leg to land on.
        for (var leg = 0; leg + 1 < f.Legs.Count; leg++)
        {
            // Single demands exactly one such volume per leg. Tags such as toolcube do not count,
            // because the tag has to begin with "cube".
            var cube = f.Legs[leg].Events.Single(e => e.Tag.StartsWith("cube", StringComparison.Ordinal));
            var k = int.Parse(cube.Tag[4..]);
            // The number after "cube" picks the landing point, shifted by 6 outside level 3: cube2
            // leads to sp2 in level 3 and to sp8 in levels 5 and 8.
            var (point, heading) = f.Relocations[$"sp{(level == 3 ? k : k + 6)}"];
            var (start, startHeading) = f.Legs[leg + 1].PointAt(0f);
            Assert.InRange(MathF.Abs(point.X - start.X) + MathF.Abs(point.Z - start.Z), 0f, 1f);
            // Measures the turn the short way round, so headings either side of north compare as
            // close: 359 against 1 gives 358 + 540 = 898, 178 after the remainder, then -2, a
            // difference of 2 degrees.
            Assert.InRange(MathF.Abs(((heading - startHeading + 540f) % 360f) - 180f), 0f, 2f);
        }
    }
}
