using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.TestKit;

namespace Busway.Tests.Menu;

/// <summary>
/// A bare engine with one scene that a test lays out itself, for components that do not need the
/// menu's layout. Preferences live in memory; the player's choices are reset on both ends.
/// </summary>
internal sealed class ComponentFixture : IDisposable
{
    public ComponentFixture(Action<Scene> layout)
    {
        BuswayGame.ResetProcessState();
        Log = new GameLog(null, echoToConsole: false);
        Prefs = PreferenceStore.InMemory();
        Engine = new Engine(Prefs, new AppServices(Log, openLinks: false), new SilentAudio());
        Engine.Scenes.Register("fixture", new SceneLayout(layout));
        Engine.LoadFirstScene(0);
        Stepper = new FrameStepper(Engine, Harness.GameHarness.Step);
    }

    public Engine Engine { get; }

    public FrameStepper Stepper { get; }

    public PreferenceStore Prefs { get; }

    public GameLog Log { get; }

    public Scene Scene => Engine.Scenes.Active!;

    public void RunFrames(int n) => Stepper.RunFrames(n);

    public void Dispose()
    {
        BuswayGame.ResetProcessState();
        Log.Dispose();
    }
}
