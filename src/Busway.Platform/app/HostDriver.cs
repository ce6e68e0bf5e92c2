using Busway.Platform.Core;

namespace Busway.Platform.App;

/// <summary>
/// What a host loop (the window or the headless one) asks of the game around each frame. Per
/// frame the host: clears the input edges, writes the real input, calls <see cref="BeforeFrame"/>,
/// runs the engine frame, draws, saves a screenshot if <see cref="ScreenshotPath"/> is set, and
/// stops once <see cref="Stop"/> is true.
/// </summary>
public abstract class HostDriver
{
    /// <summary>Replays scripted input and the built-in driver's input into the engine's input state.</summary>
    public abstract void BeforeFrame(Engine engine);

    /// <summary>Checks the end conditions after the frame ran.</summary>
    public abstract void AfterFrame(Engine engine);

    /// <summary>Set when the frame just drawn should be saved to this PNG file.</summary>
    public string? ScreenshotPath { get; protected set; }

    /// <summary>Called by the host after it saved the screenshot.</summary>
    public virtual void ScreenshotSaved(string path) => ScreenshotPath = null;

    public bool Stop { get; protected set; }

    /// <summary>The process exit code once the loop stopped.</summary>
    public int ExitCode { get; protected set; }
}
