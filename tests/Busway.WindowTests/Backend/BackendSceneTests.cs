using Busway.TestKit;

namespace Busway.WindowTests.Backend;

/// <summary>
/// The backend's drawing and input on a known scene (tests/Busway.BackendScene): a red box at +X
/// and a blue one at -X before a camera looking down +Z, a mirrored camera's picture at the top
/// right, and a button at the bottom centre.
/// </summary>
public sealed class BackendSceneTests
{
    private const string SceneDll = "Busway.BackendScene.dll";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void World_plus_x_is_on_the_right_and_the_mirror_flips_it()
    {
        using var run = new GameRun();
        var shot = run.PathOf("scene.png");
        using var x = XServer.Start();
        var r = ProcessRunner.Run(x.On(ProcessRunner.Dotnet(SceneDll, new[] { "--screenshot", shot }, run.DataDir)), Timeout);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.ToString());
        var png = Png.Read(shot);

        // The main view, below the mirror picture.
        var (redX, blueX) = Centres(png, 0, png.Width, 220, png.Height - 140);
        Assert.True(redX > png.Width / 2f && blueX < png.Width / 2f, $"red at x={redX}, blue at x={blueX}");

        // The mirror picture: 320x180 at the top right, 20 px from the edges.
        var (mRedX, mBlueX) = Centres(png, png.Width - 340, png.Width - 20, 20, 200);
        var mirrorCentre = png.Width - 180f;
        Assert.True(mRedX < mirrorCentre && mBlueX > mirrorCentre, $"in the mirror red at x={mRedX}, blue at x={mBlueX}");
    }

    [Fact]
    public void A_held_mouse_click_reaches_the_bound_button()
    {
        using var x = XServer.Start();
        using var scene = ProcessRunner.Start(x.On(ProcessRunner.Dotnet(SceneDll, new[] { "--wait-click", "20" })));
        var wid = x.WaitForWindow("BackendScene", Timeout);
        Thread.Sleep(800);
        // The button is 200x80 at the bottom centre: its centre is (640, 640) in the 1280x720 window.
        // The scene quits at the first click that reaches it; one made before a busy machine drew
        // the first frames is made again, until the scene's own 20 s are up.
        do
        {
            try
            {
                x.Click(wid, 640, 640);
            }
            catch (InvalidOperationException) when (scene.HasExited)
            {
                // It ended while the click was on its way.
            }
        }
        while (!scene.Process.WaitForExit(3000));
        scene.Process.WaitForExit();
        Assert.True(scene.Process.ExitCode == 0, $"exit code {scene.Process.ExitCode}: {scene.Output}");
        Assert.Contains("clicked", scene.Output.Split('\n').Select(l => l.Trim()));
    }

    /// <summary>Mean x of the clearly red and the clearly blue pixels within a region.</summary>
    private static (float Red, float Blue) Centres(Png png, int x0, int x1, int y0, int y1)
    {
        double redSum = 0, blueSum = 0;
        int reds = 0, blues = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 90 && r > 3 * g && r > 3 * b)
                {
                    redSum += x;
                    reds++;
                }
                else if (b > 90 && b > 3 * g && b > 3 * r)
                {
                    blueSum += x;
                    blues++;
                }
            }
        }
        Assert.True(reds > 20 && blues > 20, $"too few box pixels: {reds} red, {blues} blue");
        return ((float)(redSum / reds), (float)(blueSum / blues));
    }
}
