using Busway.Platform.App;
using Busway.Platform.Prefs;

namespace Busway.Platform.Core;

/// <summary>
/// Routes the events of the services that know no engine (the log and the application services)
/// into <see cref="Engine.Trace"/>; the engine reports preference writes itself. The handlers read the engine's trace at
/// each event, so they follow whatever trace is set, and cost nothing while it is off.
/// </summary>
public static class TraceWiring
{
    /// <summary>
    /// Subscribes to log lines ("log"), links ("link"), vibrations ("vibrate") and quit requests
    /// ("quit"). The lines the log already holds (written while the game was being set up: a
    /// damaged preference file put aside, no sound device) go to the trace first, in their order,
    /// so the log and the trace agree from the first line on. Dispose the result to unsubscribe.
    /// </summary>
    public static IDisposable Attach(Engine engine, GameLog log, AppServices app, PreferenceStore prefs)
    {
        foreach (var earlier in log.Lines)
        {
            engine.Trace.Event(TraceKinds.Log, earlier);
        }
        Action<string> line = l => engine.Trace.Event(TraceKinds.Log, l);
        Action<string> link = url => engine.Trace.Event(TraceKinds.Link, url);
        Action vibrated = () => engine.Trace.Event(TraceKinds.Vibrate, "");
        Action quitting = () => engine.Trace.Event(TraceKinds.Quit, "");
        log.LineWritten += line;
        app.LinkOpened += link;
        app.Vibrated += vibrated;
        app.Quitting += quitting;
        return new Detach(() =>
        {
            log.LineWritten -= line;
            app.LinkOpened -= link;
            app.Vibrated -= vibrated;
            app.Quitting -= quitting;
        });
    }

    private sealed class Detach(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
