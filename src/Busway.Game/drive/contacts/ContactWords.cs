using System.Globalization;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Movers;
using Busway.World;

namespace Busway.Drive.Contacts;

/// <summary>
/// The words of the contact notices and the stuck notice: what each kind of thing is called, and
/// the notices' texts, written into a character buffer so that a notice costs no string.
/// </summary>
public static class ContactWords
{
    /// <summary>How a contact notice names the thing: "Parked car".</summary>
    public static string Name(ContactKind kind) => kind switch
    {
        ContactKind.Vehicle => "Vehicle",
        ContactKind.Kerb => "Kerb",
        ContactKind.Verge => "Verge",
        ContactKind.Rock => "Rock",
        ContactKind.Building => "Building",
        ContactKind.ParkedCar => "Parked car",
        ContactKind.RoadWorks => "Road works",
        ContactKind.Car => "Car",
        ContactKind.Van => "Van",
        ContactKind.Taxi => "Taxi",
        ContactKind.Pickup => "Pick-up",
        ContactKind.Motorbike => "Motorbike",
        ContactKind.Cone => "Cone",
        ContactKind.Barrier => "Barrier",
        ContactKind.Wall => "Wall",
        ContactKind.Pillar => "Pillar",
        ContactKind.ParkedBus => "Parked bus",
        ContactKind.Attendant => "Attendant",
        ContactKind.Sign => "Sign",
        _ => "Obstacle",
    };

    /// <summary>How the stuck notice names it, with its article: "a parked car", "road works".</summary>
    public static string Named(ContactKind kind) => NamedWords[(int)kind];

    // Made once: the stuck notice asks for them while the bus stands.
    private static readonly string[] NamedWords = Enum.GetValues<ContactKind>().Select(k => k switch
    {
        ContactKind.RoadWorks => "road works",
        ContactKind.Verge => "the verge",
        ContactKind.Attendant => "an attendant",
        ContactKind.Obstacle => "an obstacle",
        _ => "a " + Name(k).ToLowerInvariant(),
    }).ToArray();

    /// <summary>A vehicle of the traffic: something a mover drives.</summary>
    public static bool IsTraffic(GameObject party) => party.Get<AgentMover>() is not null || party.Get<PathMover>() is not null;

    /// <summary>
    /// What the bus touched: the name the thing carries, else a traffic vehicle or an obstacle.
    /// <paramref name="party"/> is the other party of a collision (its rigid body's object, else its collider's).
    /// </summary>
    public static ContactKind KindOf(GameObject party) =>
        party.Get<ObstacleName>() is { } name ? name.Kind : IsTraffic(party) ? ContactKind.Vehicle : ContactKind.Obstacle;

    /// <summary>
    /// A contact notice: "Building", then " x3" when the notice stands for more than one touch,
    /// " -24" for the points they cost, and in a parking yard for a touch that costs a chance
    /// " - 2 lives left", in the words of the yard's LIVES display (<paramref name="chancesLeft"/>
    /// is null where no chance was lost).
    /// Written into <paramref name="into"/>; returns the length.
    /// </summary>
    public static int ContactText(Span<char> into, ContactKind kind, int touches, int points, int? chancesLeft)
    {
        var w = new Writer(into);
        w.Add(Name(kind));
        if (touches > 1)
        {
            w.Add(" x");
            w.Add(touches);
        }
        if (points > 0)
        {
            w.Add(" -");
            w.Add(points);
        }
        switch (chancesLeft)
        {
            case null:
                break;
            case <= 0:
                w.Add(" - no lives left");
                break;
            case 1:
                w.Add(" - 1 life left");
                break;
            default:
                w.Add(" - ");
                w.Add(chancesLeft.Value);
                w.Add(" lives left");
                break;
        }
        return w.Length;
    }

    /// <summary>The stuck notice's first line: "Blocked by a building ahead", "Blocked by a wall behind", or "Engine off".</summary>
    public static int TitleText(Span<char> into, StuckReason reason, ContactKind kind)
    {
        var w = new Writer(into);
        if (reason == StuckReason.EngineOff)
        {
            w.Add("Engine off");
            return w.Length;
        }
        w.Add("Blocked by ");
        w.Add(Named(kind));
        w.Add(reason == StuckReason.BlockedBehind ? " behind" : " ahead");
        return w.Length;
    }

    /// <summary>
    /// The stuck notice's second line, the way out, naming the keys as <paramref name="keys"/> has
    /// them bound: "Start the engine (E)", "Select reverse (R)", "Select forward (F)"; offering the
    /// route too, short enough for the smallest layout: "Reverse (R) or back to route (G)" (with
    /// no key for it, "or pause: back to route", the pause panel's button).
    /// </summary>
    public static int AdviceText(Span<char> into, KeyWords keys, StuckReason reason, bool offerRoute)
    {
        var w = new Writer(into);
        if (reason == StuckReason.EngineOff)
        {
            WithKey(ref w, "Start the engine", keys.Engine);
            return w.Length;
        }
        var ahead = reason == StuckReason.BlockedAhead;
        if (!offerRoute)
        {
            WithKey(ref w, ahead ? "Select reverse" : "Select forward", ahead ? keys.Reverse : keys.Forward);
            return w.Length;
        }
        WithKey(ref w, ahead ? "Reverse" : "Forward", ahead ? keys.Reverse : keys.Forward);
        if (keys.BackToRoute is { } g)
        {
            WithKey(ref w, " or back to route", g);
        }
        else
        {
            w.Add(" or pause: back to route");
        }
        return w.Length;
    }

    private static void WithKey(ref Writer w, string words, string? key)
    {
        w.Add(words);
        if (key is not null)
        {
            w.Add(" (");
            w.Add(key);
            w.Add(")");
        }
    }

    /// <summary>Appends to a character buffer, dropping what does not fit.</summary>
    private ref struct Writer(Span<char> into)
    {
        private readonly Span<char> _into = into;

        public int Length { get; private set; }

        public void Add(string s)
        {
            var n = Math.Min(s.Length, _into.Length - Length);
            s.AsSpan(0, n).CopyTo(_into[Length..]);
            Length += n;
        }

        public void Add(int value)
        {
            if (value.TryFormat(_into[Length..], out var n, default, CultureInfo.InvariantCulture))
            {
                Length += n;
            }
        }
    }
}

/// <summary>Why the throttle does not move the bus.</summary>
public enum StuckReason
{
    EngineOff,

    /// <summary>Something touches the bus's front while the gear selector is on forward.</summary>
    BlockedAhead,

    /// <summary>Something touches the bus's back while the gear selector is on reverse.</summary>
    BlockedBehind,
}

/// <summary>
/// The key names the stuck notice needs, as bound now (the first bound key of each action); null
/// for an action with no key. Made again only when the bindings change.
/// </summary>
public sealed record KeyWords(string? Engine, string? Forward, string? Reverse, string? BackToRoute)
{
    public static KeyWords Of(ActionBindings b) => new(
        NameOf(b, Settings.GameActions.Engine),
        NameOf(b, Settings.GameActions.GearForward),
        NameOf(b, Settings.GameActions.GearReverse),
        NameOf(b, Settings.GameActions.BackToRoute));

    private static string? NameOf(ActionBindings b, InputAction a)
    {
        var k = b.KeyOf(a, 0) != Key.None ? b.KeyOf(a, 0) : b.KeyOf(a, 1);
        return k == Key.None ? null : InputNames.Of(k);
    }
}
