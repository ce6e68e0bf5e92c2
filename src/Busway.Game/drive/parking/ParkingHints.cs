using System.Globalization;
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Drive.Parking;

/// <summary>
/// A desktop aid that changes nothing of the parking rules: the distance from the bus's centre to
/// the active bay's centre and the angle between the bus's heading and the bay's axis, as
/// "Bay 7.4 m  ·  angle 12°", and a small arrow of dots pointing at the bay as seen from the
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

    private int _shownTenths = -1;
    private int _shownDegrees = -1;
    private readonly char[] _chars = new char[48];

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

        var tenths = (int)MathF.Round(Distance * 10f);
        var degrees = (int)MathF.Round(Angle);
        if (Text is not null && (tenths != _shownTenths || degrees != _shownDegrees))
        {
            _shownTenths = tenths;
            _shownDegrees = degrees;
            // Written into a buffer and copied into the label's own: no string while parking. Each
            // piece is formatted by a plain call on its own type (generic formatting boxes in code
            // the runtime has not optimised yet).
            var written = Write(_chars, tenths, degrees);
            Text.SetText(_chars.AsSpan(0, written));
        }
        PlaceArrow();
    }

    /// <summary>Writes "Bay 7.4 m  ·  angle 12°" for 74 tenths and 12 degrees into <paramref name="chars"/>; returns its length.</summary>
    internal static int Write(Span<char> chars, int tenths, int degrees)
    {
        var c = CultureInfo.InvariantCulture;
        var n = 0;
        "Bay ".CopyTo(chars);
        n += 4;
        (tenths / 10).TryFormat(chars[n..], out var w, default, c);
        n += w;
        chars[n++] = '.';
        (tenths % 10).TryFormat(chars[n..], out w, default, c);
        n += w;
        " m  \u00b7  angle ".CopyTo(chars[n..]);
        n += " m  \u00b7  angle ".Length;
        degrees.TryFormat(chars[n..], out w, default, c);
        n += w;
        chars[n++] = '\u00b0';
        return n;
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
