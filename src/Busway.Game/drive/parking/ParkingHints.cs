using System.Globalization;
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Drive.Parking;

/// <summary>
/// A desktop aid that changes nothing of the parking rules: the distance from the bus's centre to
/// the active bay's centre and the angle between the bus's heading and the bay's axis, as
/// "Bay 7.4 m  ·  angle 12°" (in the speed unit's distances: "Bay 24 ft" in miles per hour), and a small arrow of dots pointing at the bay as seen from the
/// driver's seat (up is the bus's forward). The bay is that of the active <see cref="BayCheck"/>;
/// with none active the hints hide. The text is formatted only when its rounded values change,
/// into a buffer of its own, so the hints allocate nothing from frame to frame.
/// </summary>
public sealed class ParkingHints : Component, ITickable
{
    public Transform? Bus { get; set; }

    /// <summary>The footprint's centre in the bus's space.</summary>
    public Vector3 FootprintCentre { get; set; }

    /// <summary>The bays of every level; the one whose level is shown is used.</summary>
    public IReadOnlyList<BayCheck>? Bays { get; set; }

    public Label? Text { get; set; }

    /// <summary>The settings whose speed unit picks metres or feet; null for metres.</summary>
    public Platform.Vehicle.VehicleSettings? Units { get; set; }

    /// <summary>The object shown while there is a bay to point at (the panel).</summary>
    public GameObject? Panel { get; set; }

    /// <summary>The arrow's dots, from the centre outwards; the last one is its tip.</summary>
    public IReadOnlyList<Image>? ArrowDots { get; set; }

    /// <summary>The arrow's pivot on the canvas and its length, reference pixels.</summary>
    public Vector2 ArrowCentre { get; set; }

    public float ArrowLength { get; set; } = 22f;

    /// <summary>Metres from the bus's centre to the bay's centre, as of the last tick.</summary>
    public float Distance { get; private set; }

    /// <summary>Degrees between the bus's heading and the bay's axis (0..90, either way round), as of the last tick.</summary>
    public float Angle { get; private set; }

    /// <summary>The bay's direction from the bus, degrees clockwise from the bus's forward, as of the last tick.</summary>
    public float Bearing { get; private set; }

    public const float FeetPerMetre = 3.28084f;

    private int _shownTenths = -1;
    private int _shownDegrees = -1;
    private int _shownUnit = -1;
    private readonly char[] _text = new char[48];

    public void Tick()
    {
        var bay = ActiveBay();
        Panel?.SetActive(bay is not null && Bus is not null);
        if (bay is null || Bus is null)
        {
            return;
        }
        var centre = Bus.TransformPoint(FootprintCentre);
        var bayPos = bay.Transform.Position;
        var to = new Vector2(bayPos.X - centre.X, bayPos.Z - centre.Z);
        Distance = to.Length();
        var heading = MathUtil.Heading(Bus.Forward);
        var axis = MathUtil.Heading(bay.Transform.Forward);
        var diff = MathF.Abs(Wrap180(heading - axis));
        Angle = diff > 90f ? 180f - diff : diff;
        Bearing = Distance > 1e-3f ? Wrap180(MathUtil.Deg(MathF.Atan2(to.X, to.Y)) - heading) : 0f;

        var unit = Units?.SpeedUnit ?? 0;
        // Tenths of a metre, or whole feet.
        var tenths = unit != 0 ? (int)MathF.Round(Distance * FeetPerMetre) : (int)MathF.Round(Distance * 10f);
        var degrees = (int)MathF.Round(Angle);
        if (Text is not null && (tenths != _shownTenths || degrees != _shownDegrees || unit != _shownUnit))
        {
            _shownTenths = tenths;
            _shownDegrees = degrees;
            _shownUnit = unit;
            Text.SetText(Format(_text, tenths, degrees, unit));
        }
        PlaceArrow();
    }

    /// <summary>The hint's words for a distance (tenths of a metre, or feet) and an angle, written into <paramref name="into"/>.</summary>
    internal static ReadOnlySpan<char> Format(Span<char> into, int distance, int degrees, int speedUnit)
    {
        var w = new SpanWriter(into);
        w.Add("Bay ");
        if (speedUnit != 0)
        {
            w.Add(distance);
            w.Add(" ft");
        }
        else
        {
            w.Add(distance / 10);
            w.Add(".");
            w.Add(Math.Abs(distance % 10));
            w.Add(" m");
        }
        w.Add("  \u00b7  angle ");
        w.Add(degrees);
        w.Add("\u00b0");
        return into[..w.Length];
    }

    private ref struct SpanWriter(Span<char> into)
    {
        private readonly Span<char> _into = into;

        public int Length { get; private set; }

        public void Add(ReadOnlySpan<char> text)
        {
            text.CopyTo(_into[Length..]);
            Length += text.Length;
        }

        public void Add(int value)
        {
            value.TryFormat(_into[Length..], out var n, default, CultureInfo.InvariantCulture);
            Length += n;
        }
    }

    private BayCheck? ActiveBay()
    {
        if (Bays is null)
        {
            return null;
        }
        for (var i = 0; i < Bays.Count; i++)
        {
            if (Bays[i].IsActive)
            {
                return Bays[i];
            }
        }
        return null;
    }

    private void PlaceArrow()
    {
        if (ArrowDots is null || ArrowDots.Count == 0)
        {
            return;
        }
        var rad = Bearing * MathUtil.Deg2Rad;
        // Screen y grows downwards: straight ahead is up.
        var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        var n = ArrowDots.Count;
        for (var i = 0; i < n; i++)
        {
            var dot = ArrowDots[i];
            var p = ArrowCentre + dir * (ArrowLength * (i + 1) / n);
            var r = dot.Rect;
            dot.Rect = new UiRect(p.X - r.W / 2f, p.Y - r.H / 2f, r.W, r.H);
        }
    }

    private static float Wrap180(float degrees)
    {
        var d = MathUtil.Wrap(degrees);
        return d > 180f ? d - 360f : d;
    }
}
