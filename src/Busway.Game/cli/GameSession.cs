using Busway.Platform.App;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Cli;

/// <summary>
/// Drives one run of the game for a host loop: replays the input script, enforces the frame limit
/// and takes the screenshot, stops when the game quits. Exit codes: 0 done, 3 a scripted press a
/// player could not have made, 4 the built-in driver could not finish.
/// </summary>
public sealed class GameSession : HostDriver
{
    public const int ExitScriptPressFailed = 3;
    public const int ExitLevelNotFinished = 4;

    private readonly InputScript? _script;
    private readonly int? _frameLimit;
    private readonly string? _screenshot;
    private readonly GameLog _log;
    private int _next;
    private bool _releasePointer;
    private long _frames;

    public GameSession(InputScript? script, int? frameLimit, string? screenshot, GameLog log)
    {
        _script = script;
        _frameLimit = frameLimit;
        _screenshot = screenshot;
        _log = log;
    }

    /// <summary>Extra work before each frame (the built-in driver, the benchmark's drive).</summary>
    public List<Action<Engine>> BeforeFrameHooks { get; } = new();

    /// <summary>Extra end conditions after each frame; a non-null result stops the run with that exit code.</summary>
    public List<Func<Engine, int?>> EndChecks { get; } = new();

    /// <summary>Why the run stopped, for the log and the tests.</summary>
    public string StopReason { get; private set; } = "";

    public override void BeforeFrame(Engine engine)
    {
        var input = engine.Input;
        var released = _releasePointer;
        if (_releasePointer)
        {
            input.SetPointer(false);
            _releasePointer = false;
        }
        if (_script is not null)
        {
            var now = engine.Time.UnscaledTime;
            while (_next < _script.Actions.Count && _script.Actions[_next].Seconds <= now + 1e-9 && !Stop)
            {
                if (released && _script.Actions[_next].Kind == ScriptActionKind.Press)
                {
                    // The last click comes up this frame; a new one going down too would move the
                    // pointer first, and the release would land on the new button instead.
                    break;
                }
                var a = _script.Actions[_next++];
                Apply(engine, a);
                if (a.Kind == ScriptActionKind.Press)
                {
                    break; // one click per frame: down now, up next frame
                }
            }
        }
        foreach (var hook in BeforeFrameHooks)
        {
            hook(engine);
        }
    }

    private void Apply(Engine engine, ScriptAction a)
    {
        if (engine.Trace.Enabled)
        {
            engine.Trace.Event(TraceKinds.Input, a.Kind switch
            {
                ScriptActionKind.Press => $"press {a.Operation} (line {a.Line})",
                ScriptActionKind.Key => $"key {a.Key} {(a.Down ? "down" : "up")} (line {a.Line})",
                _ => $"quit (line {a.Line})",
            });
        }
        switch (a.Kind)
        {
            case ScriptActionKind.Press:
                if (!ClickPlanner.TryPlan(engine.Ui, a.Operation, out var p, out var why, orRefusing: true))
                {
                    Finish(ExitScriptPressFailed, $"{InputScript.Quoted(_script!.Source)}:{a.Line}: cannot press '{InputScript.Quoted(a.Operation)}': {why}");
                    engine.Trace.Event(TraceKinds.InputFailed, why);
                    return;
                }
                engine.Input.Pointer = p;
                engine.Input.SetPointer(true);
                _releasePointer = true;
                break;
            case ScriptActionKind.Key:
                engine.Input.SetKey(a.Key, a.Down);
                break;
            case ScriptActionKind.Quit:
                Finish(0, $"{_script!.Source}:{a.Line}: quit");
                break;
        }
    }

    public override void AfterFrame(Engine engine)
    {
        _frames++;
        if (Stop)
        {
            return;
        }
        if (engine.App.QuitRequested)
        {
            Finish(0, "the game quit");
            return;
        }
        foreach (var check in EndChecks)
        {
            if (check(engine) is { } code)
            {
                // A run that is done before the screenshot's frame goes on to it: the picture
                // of the end (a completion panel) is what was asked for.
                if (code == 0 && _screenshot is not null && _frameLimit is { } shotAt && _frames <= shotAt)
                {
                    break;
                }
                Finish(code, code == 0 ? "finished" : "ended with code " + code);
                return;
            }
        }
        if (_frameLimit is { } limit && _frames >= limit)
        {
            if (_screenshot is not null)
            {
                ScreenshotPath = _screenshot;
                StopReason = $"screenshot after {limit} frames";
                // Stop once the host saved it.
                return;
            }
            Finish(0, $"{limit} frames run");
        }
    }

    public override void ScreenshotSaved(string path)
    {
        base.ScreenshotSaved(path);
        _log.Write($"Screenshot saved to {path}");
        Finish(0, "screenshot saved");
    }

    /// <summary>Ends the run with an exit code; the first reason given is kept.</summary>
    public void Finish(int exitCode, string reason)
    {
        if (Stop)
        {
            return;
        }
        Stop = true;
        ExitCode = exitCode;
        StopReason = reason;
        if (exitCode != 0)
        {
            _log.Write(reason);
        }
    }
}
