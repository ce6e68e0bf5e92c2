using Busway.Platform.Core;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Selects the on-screen control scheme: 0 steering buttons, 1 tilt, 2 steering wheel, 3 joystick.
/// Each scheme is a group object laid out under the controls; selecting one deactivates the other
/// groups, then activates its own. An index without a scheme changes nothing.
/// </summary>
public sealed class MobileControlSelector : Component
{
    /// <summary>The group of scheme 0, the steering buttons.</summary>
    public GameObject? Scheme0 { get; set; }

    /// <summary>The group of scheme 1, tilt (the pointer's offset from the screen centre).</summary>
    public GameObject? Scheme1 { get; set; }

    /// <summary>The group of scheme 2, the steering wheel.</summary>
    public GameObject? Scheme2 { get; set; }

    /// <summary>The group of scheme 3, a joystick (never selected by the game).</summary>
    public GameObject? Scheme3 { get; set; }

    /// <summary>The scheme selected last (the layout starts on 2).</summary>
    public int Scheme { get; private set; } = 2;

    public void SelectScheme(int index)
    {
        if (index < 0 || index > 3)
        {
            return;
        }
        Scheme = index;
        for (var i = 0; i < 4; i++)
        {
            if (i != index)
            {
                Group(i)?.SetActive(false);
            }
        }
        Group(index)?.SetActive(true);
        Engine.Trace.Event(TraceKinds.Controls, ControlsDetails.Schemes[index]);
    }

    private GameObject? Group(int i) => i switch
    {
        0 => Scheme0,
        1 => Scheme1,
        2 => Scheme2,
        _ => Scheme3,
    };
}
