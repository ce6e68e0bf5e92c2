using Busway.Platform.Core;

namespace Busway.Platform.Vehicle;

/// <summary>Which pedal a <see cref="PedalButton"/> is.</summary>
public enum PedalKind
{
    Gas,
    Brake,
}

/// <summary>
/// An on-screen pedal, held while the pointer is down over it as the topmost raycast target.
/// <para>
/// Order, so that a clear by the game wins over the pointer for that frame: in its tick the pedal
/// first takes <see cref="Held"/> (what the vehicle acts on) from <see cref="Pressing"/>, then
/// samples the pointer into <see cref="Pressing"/>. Whatever the tick order of the pedal and the
/// game, <see cref="Held"/> is taken from a value that a game tick had the chance to clear since
/// the last sample, so a game that clears <see cref="Pressing"/> in every frame (after arrival)
/// keeps the pedal released in every frame. The controls read <see cref="Held"/>, one frame after
/// the press.
/// </para>
/// </summary>
public sealed class PedalButton : Ui.Image, ITickable
{
    /// <summary>True while the pointer holds the pedal, as last sampled; the game may clear it.</summary>
    public bool Pressing { get; set; }

    /// <summary>The press the vehicle acts on (see the class notes).</summary>
    public bool Held { get; private set; }

    public PedalKind Kind { get; set; }

    public void Tick()
    {
        Held = Pressing;
        var input = Engine.Input;
        Pressing = input.PointerHeld && !Engine.Ui.Blocked && ReferenceEquals(Engine.Ui.HitTest(input.Pointer), this);
    }

    protected override void OnDisabled()
    {
        Pressing = false;
        Held = false;
    }
}
