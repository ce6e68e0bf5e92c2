using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Autoplay;

/// <summary>
/// The built-in drivers' clicks, made as a player makes them: the pointer goes down at the centre
/// of the button bound to an operation in one frame and comes up in the next, and nothing else
/// is done in the frame that releases it.
/// </summary>
internal sealed class CockpitHands
{
    private bool _pointerDown;

    /// <summary>Lets go of a click begun last frame; true when it did, and the caller does nothing more this frame.</summary>
    public bool Release(Engine engine)
    {
        if (!_pointerDown)
        {
            return false;
        }
        engine.Input.SetPointer(false);
        _pointerDown = false;
        return true;
    }

    /// <summary>Clicks the operation's button if a player could; true when the click went down.</summary>
    public bool Press(Engine engine, string operation)
    {
        if (!ClickPlanner.TryPlan(engine.Ui, operation, out var p, out _))
        {
            return false;
        }
        engine.Input.Pointer = p;
        engine.Input.SetPointer(true);
        _pointerDown = true;
        return true;
    }
}
