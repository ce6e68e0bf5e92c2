using Busway.Drive.Contacts;
using Busway.Platform.Input;
using Busway.Settings;
using Busway.World;

namespace Busway.Tests.Drive.Contacts;

/// <summary>What the notices say: each kind's name, the points and touches, a yard's lives, and the way out with the keys as bound.</summary>
public sealed class ContactWordsTests
{
    [Theory]
    // A single touch names the thing and its points.
    [InlineData(ContactKind.Kerb, 1, 5, null, "Kerb -5")]
    [InlineData(ContactKind.ParkedCar, 1, 8, null, "Parked car -8")]
    // A scrape that joined four touches says so, with their points together.
    [InlineData(ContactKind.Building, 4, 32, null, "Building x4 -32")]
    // A yard's obstacle names the lives left after it, in the words of the yard's LIVES display.
    [InlineData(ContactKind.Cone, 1, 12, 2, "Cone -12 - 2 lives left")]
    [InlineData(ContactKind.Wall, 2, 24, 1, "Wall x2 -24 - 1 life left")]
    [InlineData(ContactKind.Pillar, 1, 12, 0, "Pillar -12 - no lives left")]
    // Past the last life the count runs on below 0; the notice stays at none.
    [InlineData(ContactKind.Barrier, 1, 12, -1, "Barrier -12 - no lives left")]
    // A touch that cost nothing names the thing alone.
    [InlineData(ContactKind.Rock, 1, 0, null, "Rock")]
    public void A_contact_notice_names_the_thing_its_touches_points_and_lives(ContactKind kind, int touches, int points, int? lives, string expected)
    {
        var buffer = new char[96];
        var n = ContactWords.ContactText(buffer, kind, touches, points, lives);
        Assert.Equal(expected, new string(buffer, 0, n));
    }

    [Fact]
    public void Every_kind_has_a_name_of_its_own_and_an_article_for_the_stuck_notice()
    {
        var kinds = Enum.GetValues<ContactKind>();
        Assert.Equal(kinds.Length, kinds.Select(ContactWords.Name).Distinct().Count());
        Assert.Equal("a parked bus", ContactWords.Named(ContactKind.ParkedBus));
        Assert.Equal("an attendant", ContactWords.Named(ContactKind.Attendant));
        Assert.Equal("road works", ContactWords.Named(ContactKind.RoadWorks));
        Assert.Equal("the verge", ContactWords.Named(ContactKind.Verge));
    }

    public static TheoryData<string, StuckReason, bool, string> Advice() => new()
    {
        // The default keys.
        { "defaults", StuckReason.BlockedAhead, false, "Select reverse (R)" },
        { "defaults", StuckReason.BlockedBehind, false, "Select forward (F)" },
        { "defaults", StuckReason.BlockedAhead, true, "Reverse (R) or back to route (G)" },
        { "defaults", StuckReason.BlockedBehind, true, "Forward (F) or back to route (G)" },
        { "defaults", StuckReason.EngineOff, true, "Start the engine (E)" },
        // Rebound: the keys the player pressed in the settings.
        { "rebound", StuckReason.BlockedAhead, true, "Reverse (V) or back to route (P)" },
        { "rebound", StuckReason.EngineOff, false, "Start the engine (J)" },
        // Unbound: the words alone, and the pause panel's button for the route.
        { "unbound", StuckReason.BlockedAhead, true, "Reverse or pause: back to route" },
        { "unbound", StuckReason.BlockedBehind, false, "Select forward (F)" },
    };

    [Theory]
    [MemberData(nameof(Advice))]
    public void The_way_out_names_the_keys_as_bound(string bindings, StuckReason reason, bool offerRoute, string expected)
    {
        var b = GameActions.Defaults();
        switch (bindings)
        {
            case "rebound":
                // The back-to-route key in its second slot: the first bound one is named.
                Assert.True(b.TryBindKey(GameActions.GearReverse, 0, Key.V).Bound);
                Assert.True(b.TryBindKey(GameActions.BackToRoute, 0, Key.None).Bound);
                Assert.True(b.TryBindKey(GameActions.BackToRoute, 1, Key.P).Bound);
                Assert.True(b.TryBindKey(GameActions.Engine, 0, Key.J).Bound);
                break;
            case "unbound":
                Assert.True(b.TryBindKey(GameActions.GearReverse, 0, Key.None).Bound);
                Assert.True(b.TryBindKey(GameActions.BackToRoute, 0, Key.None).Bound);
                break;
        }
        var buffer = new char[96];
        var n = ContactWords.AdviceText(buffer, KeyWords.Of(b), reason, offerRoute);
        Assert.Equal(expected, new string(buffer, 0, n));
    }

    [Theory]
    [InlineData(StuckReason.BlockedAhead, ContactKind.Building, "Blocked by a building ahead")]
    [InlineData(StuckReason.BlockedBehind, ContactKind.ParkedCar, "Blocked by a parked car behind")]
    [InlineData(StuckReason.EngineOff, ContactKind.Obstacle, "Engine off")]
    public void The_stuck_notice_says_what_blocks_the_bus_and_on_which_side(StuckReason reason, ContactKind kind, string expected)
    {
        var buffer = new char[64];
        var n = ContactWords.TitleText(buffer, reason, kind);
        Assert.Equal(expected, new string(buffer, 0, n));
    }
}
