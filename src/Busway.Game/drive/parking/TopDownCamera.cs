using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Drive.Parking;

/// <summary>
/// A desktop aid that changes nothing of the parking rules: a camera high above the yard looking
/// straight down, north at the top of the screen, that keeps the bus and the bay of the level
/// shown both in view. Every tick it frames the rectangle on the ground that holds the bus's
/// footprint and the bay's lines, grown by <see cref="Margin"/>, inside the screen rectangle of
/// <see cref="Frame"/> (an element of the cockpit's canvas laid out clear of its panels, drawing
/// nothing), as high as it must be and never lower than <see cref="MinHeight"/>: from the start
/// it shows the whole way in, and it closes in as the bus nears the bay. With no bay shown it
/// frames the bus alone. It sits on an always-active rig; <see cref="ToggleTopDown"/> (a button
/// with a key) switches the camera's object <see cref="View"/> on and off. While any of
/// <see cref="YieldTo"/> is active (the end camera) the view stays off, so the level's own
/// cameras show.
/// </summary>
public sealed class TopDownCamera : Component, ITickable
{
    public Transform? Bus { get; set; }

    /// <summary>The object carrying the camera; inactive while the view is off.</summary>
    public GameObject? View { get; set; }

    /// <summary>The bays of every level; the one whose level is shown is framed with the bus.</summary>
    public IReadOnlyList<BayCheck>? Bays { get; set; }

    /// <summary>The screen rectangle the bus and the bay are kept in, as the element's place on the canvas; null for the whole screen.</summary>
    public UiElement? Frame { get; set; }

    /// <summary>Metres of ground kept in view round the bus and the bay (it also holds the lean of the bus's roof, seen from above).</summary>
    public float Margin { get; set; } = 3f;

    /// <summary>The lowest the camera goes above the ground, metres.</summary>
    public float MinHeight { get; set; } = 20f;

    /// <summary>Metres the far clip reaches below the ground, so that the whole yard is drawn from any height.</summary>
    public float Depth { get; set; } = 30f;

    /// <summary>Objects whose activity turns the view off.</summary>
    public IReadOnlyList<GameObject>? YieldTo { get; set; }

    /// <summary>The player asked for the top view.</summary>
    public bool On { get; private set; }

    /// <summary>The camera's height above the ground as of the last tick that showed the view, metres.</summary>
    public float Height { get; private set; }

    private Camera? _camera;

    /// <summary>Switches the top view on or off.</summary>
    public void ToggleTopDown()
    {
        On = !On;
        Apply();
    }

    public void Tick() => Apply();

    private void Apply()
    {
        if (View is null)
        {
            return;
        }
        var show = On && Bus is not null && !Yielding();
        View.SetActive(show);
        if (!show)
        {
            return;
        }
        _camera ??= View.Get<Camera>();
        var fov = _camera?.FieldOfView ?? 60f;

        // The ground to keep in view: the bus's footprint and the bay's lines.
        Span<Vector2> corners = stackalloc Vector2[4];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var bay = ActiveBay();
        if (bay is not null)
        {
            // The footprint the bay measures, on the bus this view follows.
            GroundBox.Of(Bus!.Position, Bus.Rotation, bay.FootprintCentre, bay.FootprintHalfSize).Corners(corners);
            Grow(corners, ref min, ref max);
            bay.Box.Corners(corners);
            Grow(corners, ref min, ref max);
        }
        else
        {
            var p = Bus!.Position;
            min = max = new Vector2(p.X, p.Z);
        }
        min -= new Vector2(Margin);
        max += new Vector2(Margin);

        var screen = Engine.Ui.ScreenSize;
        var frame = Frame?.ScreenRect(screen.X, screen.Y) ?? new UiRect(0f, 0f, screen.X, screen.Y);
        var size = Vector2.Max(max - min, new Vector2(0.1f));
        var tan = MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        // Window pixels per metre of ground: the tighter of the frame's width and height.
        var scale = MathF.Min(frame.W / size.X, frame.H / size.Y);
        var height = screen.Y / (2f * scale * tan);
        if (height < MinHeight)
        {
            height = MinHeight;
            scale = screen.Y / (2f * height * tan);
        }
        Height = height;
        // The rectangle's middle goes to the frame's middle; north is up the screen.
        var middle = (min + max) / 2f;
        var offset = frame.Centre - screen / 2f;
        var ground = Bus!.Position.Y;
        View.Transform.Position = new Vector3(middle.X - offset.X / scale, ground + height, middle.Y + offset.Y / scale);
        View.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        if (_camera is not null)
        {
            _camera.FarClip = height + Depth;
        }
    }

    private static void Grow(ReadOnlySpan<Vector2> points, ref Vector2 min, ref Vector2 max)
    {
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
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

    private bool Yielding()
    {
        if (YieldTo is null)
        {
            return false;
        }
        for (var i = 0; i < YieldTo.Count; i++)
        {
            if (YieldTo[i].ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }
}
