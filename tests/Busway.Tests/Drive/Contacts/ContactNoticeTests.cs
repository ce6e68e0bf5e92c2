using System.Numerics;
using Busway.Drive.Contacts;
using Busway.Drive.Judge;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Progress;
using Busway.Tests.Drive.Judge;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.Drive.Contacts;

/// <summary>
/// The contact notices on the real level, fed by the real judge: each contact tells at once, with
/// the points the judge took, a sound and a shake; a scrape is one notice; touches group by kind
/// and time; in a yard the lives count down in the notice as on the display.
/// </summary>
public sealed class ContactNoticeTests
{
    internal sealed record Drive(Fault Fault, string Notice, string Sound, Action<GameHarness> Run);

    /// <summary>The kerb along the northern side of the city's southern street (z = -300), where the pavement begins; south of the street is grass.</summary>
    private const float NorthKerb = -300f + WorldMap.StreetWidth / 2f;

    internal static readonly Dictionary<string, Drive> Drives = new()
    {
        // A building met head on at 12 km/h: a thud.
        ["into a building"] = new(Fault.Obstacle, "Building -8", "hit_sound", h =>
        {
            h.Ahead(ContactKind.Building, 20f);
            h.Cruise(12f, holdSeconds: 4);
        }),
        // A traffic van: the traffic's points, the van's name.
        ["into a van of the traffic"] = new(Fault.Traffic, "Van -10", "hit_sound", h =>
        {
            h.Ahead(ContactKind.Van, 20f, traffic: true);
            h.Cruise(12f, holdSeconds: 4);
        }),
        // Something solid that carries no name of its own.
        ["into a thing with no name"] = new(Fault.Obstacle, "Obstacle -8", "hit_sound", h =>
        {
            h.Ahead(null, 20f);
            h.Cruise(12f, holdSeconds: 4);
        }),
        // Crept up to at walking pace: a scrape, not a thud.
        ["crept into a parked car"] = new(Fault.Obstacle, "Parked car -8", "scrape_sound", h =>
        {
            h.Ahead(ContactKind.ParkedCar, 8f);
            h.Cruise(2f, holdSeconds: 6);
        }),
        // The left wheels up on the pavement of the city's southern street: the kerb's points and a knock.
        ["up the kerb"] = new(Fault.Kerb, "Kerb -5", "hit_sound", h =>
        {
            h.Place(-250f, NorthKerb - 1f, 90f);
            h.Nudge(0.5f);
        }),
        // Off the country road onto the grass, east of the city: the verge, not a kerb.
        ["onto the verge"] = new(Fault.Kerb, "Verge -5", "hit_sound", h =>
        {
            h.Place(480f, -WorldMap.CountryRoadWidth / 2f + 1f, 90f);
            h.Nudge(0.5f);
        }),
        // A rock: its own crunch plays (the rock handler's), the notice adds none.
        ["over a rock"] = new(Fault.Rock, "Rock -4", "v_sound", h =>
        {
            var rock = new GameObject(h.Scene, "rock_fixture") { Tag = Tags.Rock };
            rock.Transform.Position = h.G().myplayer.Transform.Position + h.G().myplayer.Transform.Forward * 10f + new Vector3(0f, 0.5f, 0f);
            var c = rock.Add<Busway.Platform.Physics.Collider>();
            c.IsTrigger = true;
            c.HalfSize = new Vector3(1f, 0.5f, 1f);
            h.Cruise(12f, holdSeconds: 2);
        }),
    };

    public static TheoryData<string> DriveNames() => new(Drives.Keys);

    [Theory]
    [MemberData(nameof(DriveNames))]
    public void A_contact_tells_at_once_what_was_hit_and_the_points_the_judge_took_with_a_sound_and_a_shake(string name)
    {
        var drive = Drives[name];
        using var h = JudgeSteps.Ready();
        var trace = h.RecordNotices();
        var notices = h.Notices();
        var sounds = new[] { "hit_sound", "scrape_sound", "v_sound" }.ToDictionary(n => n, n => h.Obj("sounds/" + n).Get<Busway.Platform.Audio.AudioSource>()!);
        // Frame by frame, so that "at once" is the frame the judge noted it.
        var watching = true;
        var seen = false;
        void Watch()
        {
            if (watching && h.Count(drive.Fault) == 1)
            {
                watching = false;
                Assert.Equal(new[] { drive.Notice }, h.Shown());
                Assert.Equal(1, notices.Told);
                Assert.True(h.Shake().Metres > 0f, $"{name}: no shake");
                seen = true;
            }
        }
        var watch = h.Watch(Watch);
        drive.Run(h);
        h.Frame();
        watch.GameObject.SetActive(false);
        Assert.True(seen, $"{name}: the judge noted no {drive.Fault}");
        Assert.Equal(1, h.Count(drive.Fault));
        // Held on against it, the stuck notice may follow; the contact's line comes first.
        Assert.Equal(drive.Notice, trace.Lines[0]);
        Assert.Equal(drive.Notice, trace.Lines.Single(l => !l.StartsWith("Blocked", StringComparison.Ordinal)));
        foreach (var (sound, source) in sounds)
        {
            Assert.True((sound == drive.Sound) == (source.PlayCount == 1), $"{name}: {sound} played {source.PlayCount} times");
        }
        Assert.Equal(JudgeRules.PointsOf(drive.Fault), notices.PointsTold);
    }

    [Fact]
    public void Scraping_along_a_wall_is_one_notice_and_costs_once()
    {
        using var h = JudgeSteps.Ready();
        var trace = h.RecordNotices();
        var bus = h.G().myplayer.Transform;
        // A long wall along the bus's left, met at 20 degrees: the bus slides along it, touching again and again.
        var start = bus.Position;
        h.Thing(ContactKind.Building, start + new Vector3(45f, 0f, 4f), new Vector3(40f, 2f, 0.3f));
        h.Place(start.X, start.Z, 70f);
        var rows = new HashSet<string>();
        void Watch()
        {
            foreach (var s in h.Shown())
            {
                rows.Add(s[..s.IndexOf(' ')]);
            }
            Assert.True(h.Shown().Length <= 1, string.Join(" | ", h.Shown()));
        }
        var watch = h.Watch(Watch);
        var input = h.Engine.Input;
        var v = h.Vehicle();
        for (var i = 0; i < 60 * 10; i++)
        {
            input.PadThrottle = v.Speed < 15f ? 0.6f : 0f;
            h.Frame();
        }
        input.PadThrottle = 0f;
        watch.GameObject.SetActive(false);
        // The bus met the wall again and again (each a sound and a shake), but the judge took one fault for the scrape.
        var touches = h.Notices().Told;
        Assert.True(touches >= 3, $"only {touches} touches: no scrape");
        Assert.Equal(1, h.Count(Fault.Obstacle));
        Assert.Equal(new[] { "Building" }, rows);
        Assert.Equal("Building -8", trace.Lines[^1]);
        Assert.Equal(8, h.Notices().PointsTold);
    }

    [Fact]
    public void Touches_of_a_kind_join_its_notice_for_a_second_and_a_half_and_a_notice_goes_three_seconds_after_its_last()
    {
        using var h = JudgeSteps.Ready();
        var n = h.Notices();
        void Touch(ContactKind kind, int points) => n.Noted(new ContactNote(Fault.Obstacle, kind, points, 2f, CostsChance: false));

        Touch(ContactKind.Wall, 8);
        h.Frame();
        Assert.Equal(new[] { "Wall -8" }, h.Shown());
        // Just inside the group time: the same notice.
        h.RunFor(ContactNotices.GroupSeconds - GameHarness.Step);
        Touch(ContactKind.Wall, 8);
        h.Frame();
        Assert.Equal(new[] { "Wall x2 -16" }, h.Shown());
        // Just past it: a notice of its own on top, the first one below.
        h.RunFor(ContactNotices.GroupSeconds + GameHarness.Step);
        Touch(ContactKind.Wall, 8);
        h.Frame();
        Assert.Equal(new[] { "Wall -8", "Wall x2 -16" }, h.Shown());
        // Another kind meanwhile: on top; the oldest goes.
        Touch(ContactKind.Kerb, 5);
        h.Frame();
        Assert.Equal(new[] { "Kerb -5", "Wall -8" }, h.Shown());
        // Each goes three seconds after its last touch, not before.
        h.RunFor(ContactNotices.ShowSeconds - 2 * GameHarness.Step);
        Assert.Equal(2, h.Shown().Length);
        h.RunFrames(3);
        Assert.Empty(h.Shown());
    }

    [Fact]
    public void In_a_yard_each_touch_costs_12_and_the_notice_counts_the_lives_down_with_the_display()
    {
        using var h = JudgeSteps.Ready(1, GameMode.Parking);
        var trace = h.RecordNotices();
        var bus = h.G().myplayer.Transform;
        var start = bus.Position;
        // An attendant first (points, no life), then three cones, in a row across the yard; the bus
        // is put before each in turn and driven into it, and waits long enough for a notice of its own.
        var along = bus.Forward;
        var right = new Vector3(along.Z, 0f, -along.X);
        var things = new[] { (ContactKind.Attendant, Tags.Plz), (ContactKind.Cone, Tags.ParkingFail), (ContactKind.Cone, Tags.ParkingFail), (ContactKind.Cone, Tags.ParkingFail) };
        for (var i = 0; i < things.Length; i++)
        {
            var at = start + right * (6f * i - 9f);
            h.Thing(things[i].Item1, at + along * 10f, new Vector3(0.3f, 0.5f, 0.3f), tag: things[i].Item2);
            h.Place(at.X, at.Z, MathUtil.Heading(along));
            var touches = h.Judge().Tally.Count(Fault.Obstacle);
            h.Engine.Input.PadThrottle = 0.5f;
            h.RunUntil(() => h.Judge().Tally.Count(Fault.Obstacle) > touches, 10, $"the bus to touch thing {i + 1}");
            h.Engine.Input.PadThrottle = 0f;
            h.RunFor(ContactNotices.GroupSeconds + 0.5);
        }
        Assert.Equal(new[]
        {
            "Attendant -12",
            "Cone -12 - 2 lives left",
            "Cone -12 - 1 life left",
            "Cone -12 - no lives left",
        }, trace.Lines);
        Assert.Equal("0", h.G().fail_txt.Text);
        // The points shown are the points the yard's report takes.
        var report = DriveReport.From(GameMode.Parking, 1, h.Judge().Tally, 0, 0);
        Assert.Equal(100 - report.Score, h.Notices().PointsTold);
        Assert.Equal(48, h.Notices().PointsTold);
    }

    [Fact]
    public void On_a_route_the_points_shown_are_the_points_the_report_takes()
    {
        using var h = JudgeSteps.Ready();
        h.Ahead(ContactKind.Building, 20f);
        h.Cruise(12f, holdSeconds: 4);
        h.Place(-250f, NorthKerb - 1f, 90f);
        h.Nudge(0.5f);
        h.RunFor(1);
        var tally = h.Judge().Tally;
        Assert.Equal((1, 1), (tally.Count(Fault.Obstacle), tally.Count(Fault.Kerb)));
        var report = DriveReport.From(GameMode.PickDrop, 1, tally, 0, 0);
        Assert.Equal(100 - report.Score, h.Notices().PointsTold);
        Assert.Equal(new[] { "Kerb -5", "Building -8" }, h.Shown());
    }
}
