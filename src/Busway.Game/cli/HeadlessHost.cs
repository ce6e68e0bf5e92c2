using Busway.Platform.App;
using Busway.Platform.Core;

namespace Busway.Cli;

/// <summary>Runs the game loop with no window: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs until the driver stops; a safety cap of frames keeps a run without an end from hanging.</summary>
    public static int Run(Engine engine, HostDriver driver, long maxFrames = 60L * 60 * 60)
    {
        for (long f = 0; f < maxFrames && !driver.Stop; f++)
        {
            engine.Input.BeginFrame();
            driver.BeforeFrame(engine);
            engine.RunFrame(FrameSeconds);
            driver.AfterFrame(engine);
            if (driver.ScreenshotPath is { } path)
            {
                driver.ScreenshotSaved(path);
            }
        }
        return driver.ExitCode;
    }
}
