/*
 * Checks how level files are read, first on a small level held in memory and then on the files
 * shipped beside the tests. The small level is parsed as it stands for the values it should give,
 * then with one text edit per case to see that the error names both the file and the offending
 * field. The shipped files go through LevelFile.Load and are held to the campaign's rules on
 * naming, length and events.
 */
using Busway.Layout.Levels;

namespace Busway.Tests.Layout;

public sealed class LevelFileTests
{
    /// <summary>
    /// Must parse as it stands, comment line included. The broken cases edit it by plain text
    /// replacement, so rewording or respacing it can leave their search strings without a match.
    /// </summary>
    private const string Good = """
        {
          // a short loop
          "level": 2, "name": "Night line", "roadWidth": 8,
          "route": [[0, 0], [0, 100], [100, 100]],
          "events": [
            { "tag": "turnright", "at": 80 },
            { "tag": "start_parking", "at": 150, "offset": 3, "length": 14 },
            { "tag": "arrive", "at": 200 }
          ],
          "relocations": { "sp7": { "x": 5, "z": 6, "heading": 90 } },
          "traffic": [ { "group": "car2", "mover": "agent", "points": [[0, 0], [0, 50]], "speed": 8, "vehicles": 2 } ]
        }
        """;

    [Fact]
    public void A_good_file_reads_with_its_route_events_and_traffic()
    {
        var f = LevelFile.Parse(Good, "pickdrop-02.json");
        Assert.Equal((2, "Night line", 8f), (f.Level, f.Name, f.RoadWidth));
        Assert.Equal(200f, f.RouteLength, 3);
        Assert.Equal(new[] { "turnright", "start_parking", "arrive" }, f.Events.Select(e => e.Tag));
        Assert.Equal(3f, f.Events[1].Offset);
        Assert.Equal(new GroundPoint(5, 6), f.Relocations["sp7"].Point);
        Assert.True(f.Traffic[0].Loop);
        // The first 100 units run along z, so 150 lies 50 into the second segment, which runs
        // along x: (50, 100), heading 90.
        var (p, heading) = f.PointAt(150);
        Assert.Equal(new GroundPoint(50, 100), p);
        Assert.Equal(90f, heading, 3);
    }

    /// <summary>
    /// Indexes in the messages count from 0, so route[3] is the repeated fourth point. An event at
    /// 250 is refused because this route is only 200 long.
    /// </summary>
    [Theory]
    [InlineData("\"level\": 2,", "\"level\": 11,", "level must be a whole number from 1 to 10")]
    [InlineData("\"name\": \"Night line\",", "", "name is missing")]
    [InlineData("[100, 100]]", "[100, 100], [100, 100]]", "route[3] repeats the point before it")]
    [InlineData("\"tag\": \"turnright\"", "\"tag\": \"turnaround\"", "events[0].tag \"turnaround\" is not a known tag")]
    [InlineData("\"at\": 150,", "\"at\": 250,", "events[1].at must be a number from 0 to 200")]
    [InlineData("{ \"tag\": \"arrive\", \"at\": 200 }", "{ \"tag\": \"passing\", \"at\": 200 }", "exactly one \"arrive\"")]
    [InlineData("\"sp7\"", "\"sp13\"", "relocations.sp13 is not one of sp1..sp12")]
    [InlineData("\"mover\": \"agent\"", "\"mover\": \"train\"", "traffic[0].mover must be \"agent\" or \"path\"")]
    [InlineData("\"group\": \"car2\"", "\"group\": \"buses\"", "traffic[0].group \"buses\"")]
    [InlineData("[[0, 0], [0, 50]]", "[[0, 0], [0]]", "traffic[0].points[1] must be a point [x, z]")]
    public void A_broken_file_names_the_file_and_the_field(string from, string to, string message)
    {
        // Replace returns the text unchanged when nothing matches; this check keeps a stale search
        // string from looking like a parser that failed to throw.
        Assert.Contains(from, Good);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(Good.Replace(from, to), "pickdrop-02.json"));
        Assert.StartsWith("pickdrop-02.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Not_json_at_all_names_the_file()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse("{ level: ", "x.json"));
        Assert.StartsWith("x.json: not valid JSON", e.Message);
    }
}

public sealed class ShippedLevelFileTests
{
    public static TheoryData<string> Files() => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "levels"), "pickdrop-*.json").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_route_loads_and_fits_the_campaign(string file)
    {
        var f = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "assets", "levels", file));
        // The number is padded to two digits, so level 3 must sit in pickdrop-03.json.
        Assert.Equal($"pickdrop-{f.Level:00}.json", file);
        Assert.InRange(f.RouteLength, 1000f, 3000f);
        var all = f.Legs.SelectMany(l => l.Events).ToList();
        Assert.InRange(all.Count(e => e.Tag == "start_parking"), 2, 4);
        Assert.Equal(f.Level <= 9 ? 1 : 0, all.Count(e => e.Tag == "toolcube"));
        Assert.Contains(all, e => e.Tag is "turnleft" or "turnright");
        // Every relocation volume has a landing point for this level.
        foreach (var cube in all.Where(e => e.Tag.StartsWith("cube", StringComparison.Ordinal)))
        {
            // Drops the four letters of the prefix: cube2 needs sp2 on level 3 and sp8 on the
            // others. A suffix that is not a number makes Parse throw.
            var k = int.Parse(cube.Tag[4..]);
            Assert.True(f.Relocations.ContainsKey($"sp{(f.Level == 3 ? k : k + 6)}"), $"{file}: {cube.Tag} has no landing point");
        }
    }
}
