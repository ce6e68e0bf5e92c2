using Busway.Platform.App;
using Busway.Platform.Prefs;

namespace Busway.Platform.Core;

/// <summary>
/// Routes the events of the services that know no engine (the preference store, the log, the
/// application services) into <see cref="Engine.Trace"/>. The handlers read the engine's trace at
/// each event, so they follow whatever trace is set, and cost nothing while it is off.
/// </summary>
public static class TraceWiring
{
    /// <summary>
    /// Subscribes to preference writes ("pref"), log lines ("log"), links ("link"), vibrations
    /// ("vibrate") and quit requests ("quit"). Dispose the result to unsubscribe.
    /// </summary>
    public static IDisposable Attach(Engine engine, GameLog log, AppServices app, PreferenceStore prefs)
    {
        Action<string, int, int> written = (key, oldValue, newValue) => engine.Trace.PreferenceWritten(key, oldValue, newValue);
        Action<string> line = l => engine.Trace.Event("log", l);
        Action<string> link = url => engine.Trace.Event("link", url);
        Action vibrated = () => engine.Trace.Event("vibrate", "");
        Action quitting = () => engine.Trace.Event("quit", "");
        prefs.Written += written;
        log.LineWritten += line;
        app.LinkOpened += link;
        app.Vibrated += vibrated;
        app.Quitting += quitting;
        return new Detach(() =>
        {
            prefs.Written -= written;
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
