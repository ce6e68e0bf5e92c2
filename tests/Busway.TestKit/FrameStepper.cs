using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.TestKit;

/// <summary>A capped wait of a test ran out before what it waited for happened.</summary>
public sealed class GaveUpException(string message) : Exception(message);

/// <summary>
/// Steps an engine on a fixed clock (1/60 s a frame unless told otherwise), as the headless host
/// does: each frame runs with the input as it stands, then the input's one-frame edges (presses,
/// releases, the wheel) are cleared for the next. Every wait has a cap and names what it waited
/// for when it gives up. The one frame loop of the tests: fixtures hand their frames to it.
/// </summary>
public sealed class FrameStepper
{
    public const float DefaultStep = 1f / 60f;

    public FrameStepper(Engine engine, float stepSeconds = DefaultStep)
    {
        Engine = engine;
        StepSeconds = stepSeconds;
    }

    public Engine Engine { get; }

    /// <summary>Unscaled seconds of one frame.</summary>
    public float StepSeconds { get; }

    /// <summary>One frame with the input as it stands.</summary>
    public void Frame()
    {
        Engine.RunFrame(StepSeconds);
        Engine.Input.BeginFrame();
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time, rounded to whole frames.</summary>
    public void RunFor(double seconds) => RunFrames((int)Math.Round(seconds / StepSeconds));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checking it before each frame; gives up,
    /// naming <paramref name="what"/>, once <paramref name="maxSeconds"/> of frames ran without it.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
    {
        var frames = (int)Math.Ceiling(maxSeconds / StepSeconds);
        for (var i = 0; i < frames && !condition(); i++)
        {
            Frame();
        }
        if (!condition())
        {
            throw new GaveUpException($"Gave up after {maxSeconds} s waiting for {what}.");
        }
    }

    /// <summary>Pointer down at <paramref name="down"/> in one frame, up at <paramref name="up"/> (default: the same point) in the next.</summary>
    public void ClickAt(Vector2 down, Vector2? up = null)
    {
        Engine.Input.Pointer = down;
        Engine.Input.SetPointer(true);
        Frame();
        Engine.Input.Pointer = up ?? down;
        Engine.Input.SetPointer(false);
        Frame();
    }

    /// <summary>A key press: down one frame, up the next.</summary>
    public void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Frame();
        Engine.Input.SetKey(key, false);
        Frame();
    }
}
