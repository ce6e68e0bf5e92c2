using System.Globalization;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Settings;

namespace Busway.Drive;

/// <summary>What the door button tells the driver.</summary>
public enum DoorLook
{
    /// <summary>Not at a stop: the button reads as idle, the same whether or not a press would open the door.</summary>
    NotAtStop,

    /// <summary>The bus stands at a stop and the door waits: the button lights up in the palette's go colour and pulses.</summary>
    PressNow,

    /// <summary>The door's sequence runs: the hidden button's place shows the door working, with a bar and the seconds left.</summary>
    Working,
}

/// <summary>
/// Gives the door button one look per state of the door (<see cref="DoorLook"/>). The driving
/// controller hides the button for the whole door sequence; its stand-in
/// (<see cref="Working"/>, in the same place) then fills a bar over the sequence and counts its
/// seconds down. It changes only colours and the stand-in, never whether the button can be
/// pressed, and allocates nothing per frame.
/// </summary>
public sealed class DoorButtonLook : Component, ITickable
{
    /// <summary>One pulse of the press-now look, seconds of real time (a pause does not stop it).</summary>
    public const float PulseSeconds = 1f;

    public gameplay Controller = null!;

    /// <summary>The door button (`Door_Buttonnn`).</summary>
    public Button Door = null!;

    /// <summary>The button's face as laid out; the idle look draws it as a button that cannot be pressed is drawn.</summary>
    public UiColor IdleFace;

    /// <summary>The stand-in shown while the door works: its face with the bar, and the seconds left.</summary>
    public GameObject Working = null!;

    public Image WorkingFace = null!;
    public Label SecondsLeft = null!;

    /// <summary>The colours of the player's palette; the settings keep it current.</summary>
    public SignalPalette Palette = SignalPalette.Standard;

    private readonly char[] _secondsChars = new char[8];

    /// <summary>The look shown now; <see cref="Tick"/> sets it.</summary>
    public DoorLook Look { get; private set; } = DoorLook.NotAtStop;

    public void Tick()
    {
        var look = !Controller.door_button.ActiveSelf ? DoorLook.Working
            : Controller.DoorWanted ? DoorLook.PressNow
            : DoorLook.NotAtStop;
        Look = look;
        Working.SetActive(look == DoorLook.Working);
        switch (look)
        {
            case DoorLook.NotAtStop:
                // A button that cannot be pressed is drawn dimmed; one that can is given the same
                // dimmed colours, so that before and after the first stop it reads the same.
                Door.Color = Door.Interactable ? IdleFace.Disabled() : IdleFace;
                Door.TextColor = Door.Interactable ? UiColor.White.DisabledText() : UiColor.White;
                Door.Outline = UiColor.Transparent;
                break;
            case DoorLook.PressNow:
                {
                    var phase = (float)(Time.UnscaledTime % PulseSeconds) / PulseSeconds;
                    var glow = 0.5f + 0.5f * MathF.Cos(phase * 2f * MathF.PI);
                    Door.Color = Palette.Go.Scale(0.55f + 0.2f * glow).WithAlpha(240);
                    Door.TextColor = UiColor.White;
                    Door.Outline = UiColor.White.WithAlpha((byte)(120 + 135 * glow));
                    break;
                }
            case DoorLook.Working:
                {
                    var total = Controller.DoorSequenceSeconds;
                    var gone = (float)(Time.Time - Controller.DoorPressedAt);
                    WorkingFace.Fill = Math.Clamp(gone / total, 0f, 1f);
                    WorkingFace.FillColor = Palette.Caution.WithAlpha(150);
                    WorkingFace.Outline = Palette.Caution;
                    var left = (int)MathF.Ceiling(MathF.Max(0f, total - gone));
                    left.TryFormat(_secondsChars, out var n, default, CultureInfo.InvariantCulture);
                    _secondsChars[n++] = ' ';
                    _secondsChars[n++] = 's';
                    SecondsLeft.SetText(_secondsChars.AsSpan(0, n));
                    break;
                }
        }
    }
}
