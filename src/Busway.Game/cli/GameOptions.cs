/*
 * Turns the command line into an immutable GameOptions record, or throws OptionsException with a
 * message that names the offending option. Parse walks the arguments once from left to right, and
 * each option it knows replaces the record with a changed copy. Options may come in any order, so
 * rules that join several of them are checked only after the walk. Paths are stored as typed, and
 * no file is opened here. Overrides and FrameLimit are worked out from the stored values each time
 * they are read.
 */
using System.Globalization;
using Busway.Platform.Render;
using Busway.Progress;

namespace Busway.Cli;

/// <summary>A command line that cannot be run as given; the message names the option.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The command line of the game, parsed.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// The numbers here are plain text, repeated from the code: the level range 1..10 is enforced
    /// in Parse, the 60 frames come from FrameLimit and 1280x720 from the property initialisers.
    /// Change both places together.
    /// </summary>
    public const string Usage = """
        usage: dotnet run --project src/Busway -- [options]
          --data-dir DIR        saved data and log folder (default: the user data folder)
          --window WxH          window size for this run (default: the settings', 1280x720)
          --fullscreen          full screen for this run
          --quality Q           graphics preset for this run: low, medium or high (default: the settings')
          --no-ads              lay out no advert controller
          --ad-interval SECONDS seconds of play between two full-screen adverts (default 90; 0: no cap)
          --level MODE:N        start straight in a level: pickdrop:N or parking:N (N = 1..10)
          --autoplay            the built-in driver plays the level to its end
          --autoplay keys       the same on a pick-and-drop route with the keyboard and mouse alone
          --screenshot FILE     save the screen as PNG after --frames N frames (default 60), then quit;
                                the game then steps 1/60 s per frame, so frame N is the same moment anywhere;
                                a built-in driver's win before frame N waits for it (the completion panel)
          --frames N            run N frames, then quit
          --bench               a fixed drive; prints frame-time figures and quits
          --bench route         the same over the whole route, start to terminal (pickdrop levels)
          --bench reload        restarts the driving scene and goes to the menu and back; prints
                                load times, resident memory and what the renderer holds, and quits
          --reloads N           restarts of --bench reload (default 30)
          --menu-trips M        trips to the menu and back of --bench reload (default 10)
          --quality Q           graphics preset: low, medium (default) or high
          --headless            no window: run the game loop only (with --frames, --input, --autoplay or --bench)
          --input FILE          replay a script of timed presses and keys
          --trace FILE          write every observable event as JSON lines
          --trace-print FILE    print a trace file as an aligned timeline and quit
          --help                show this text
        """;

    /// <summary>
    /// Null means the option was not given; the same holds for the other nullable options below.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Without --window this stays at 1280 by 720, so the numbers alone cannot tell a default from
    /// a typed size; WindowGiven does that.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>True when <c>--window</c> was given: the size overrides the saved settings for this run.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>
    /// Wins over --window for the window mode in Overrides, while a size given with --window is
    /// still passed on.
    /// </summary>
    public bool Fullscreen { get; init; }

    /// <summary>The graphics preset of <c>--quality</c>, or null for the saved settings'.</summary>
    public Platform.Render.RenderQuality? Quality { get; init; }
    public bool NoAds { get; init; }

    /// <summary>Seconds of play between two full-screen adverts, when given; 0 puts no cap on them.</summary>
    public double? AdInterval { get; init; }
    /// <summary>
    /// Set together with Level by --level: after Parse either both are given, with Level from 1 to
    /// 10, or this is null and Level is 0.
    /// </summary>
    public GameMode? LevelMode { get; init; }
    public int Level { get; init; }
    /// <summary>
    /// After Parse, true implies that LevelMode is not null.
    /// </summary>
    public bool Autoplay { get; init; }

    /// <summary>The built-in driver uses the keyboard and mouse alone (<c>--autoplay keys</c>).</summary>
    public bool AutoplayKeys { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// At least 1 when given. It takes precedence over the 60 frames that FrameLimit assumes for a
    /// screenshot.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// True for every form of --bench; Parse sets at most one of BenchRoute and BenchReload beside
    /// it.
    /// </summary>
    public bool Bench { get; init; }

    /// <summary>The benchmark drives the whole route (<c>--bench route</c>), not a fixed time.</summary>
    public bool BenchRoute { get; init; }

    /// <summary>The reload benchmark (<c>--bench reload</c>) rather than the drive.</summary>
    public bool BenchReload { get; init; }
    /// <summary>
    /// Stays nullable so that Parse can tell an explicit count, even 0, from none and refuse it
    /// without --bench reload.
    /// </summary>
    public int? Reloads { get; init; }
    public int? MenuTrips { get; init; }

    public bool Headless { get; init; }
    public string? InputFile { get; init; }
    public string? TraceFile { get; init; }
    public string? TracePrint { get; init; }
    /// <summary>
    /// Parse does not stop at this option: the remaining arguments and the combination checks still
    /// run and may throw.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The longest spacing of full-screen adverts the command line takes: a day.</summary>
    public const double MaxAdIntervalSeconds = 86400;
    /// <summary>
    /// What the command line sets over the saved settings for this run only: the window of
    /// <c>--window</c> and <c>--fullscreen</c>, the preset of <c>--quality</c>, and the default keys
    /// for the built-in driver and the benchmark, which press them whatever the player bound.
    /// </summary>
    public Settings.RunOverrides Overrides => new()
    {
        WindowMode = Fullscreen ? Settings.WindowMode.Fullscreen : WindowGiven ? Settings.WindowMode.Window : null,
        WindowSize = WindowGiven ? (WindowWidth, WindowHeight) : null,
        Quality = Quality,
        DefaultControls = Autoplay || Bench,
    };

    /// <summary>Frames to run before quitting, when the run is bounded by a frame count.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is not null ? 60 : null);

    /// <summary>
    /// An empty list gives the defaults. Option names are matched exactly, case included, and when
    /// an option is repeated the last one wins.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        // The body moves i on as well when an option takes a value, so a value is not read again
        // as an option.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as a missing value:
                // "--trace --headless" is an error, not a trace file named "--headless". A single
                // dash passes, so "--frames -5" gets as far as the check of --frames itself.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException($"option {a} needs a value");
                }
                // Consumes the argument by advancing the loop's own index, so call Value only once
                // per option; a second call would take the argument after it.
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o = o with { DataDir = Value() };
                    break;
                case "--window":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // The length is tested first, which keeps parts[1] from being read when
                        // there is no "x". NumberStyles.None takes digits only: "1280x720" passes,
                        // while "1280x", "-640x480" and "1280 x 720" fail.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < 320 || h < 180 || w > 16384 || h > 16384)
                        {
                            throw new OptionsException($"option --window wants WIDTHxHEIGHT from 320x180 to 16384x16384, not '{v}'");
                        }
                        o = o with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                        break;
                    }
                case "--quality":
                    {
                        var v = Value();
                        // A preset counts only if its Name equals the typed text exactly, case
                        // included; null or any other name ends in the exception.
                        o = o with { Quality = Platform.Render.RenderQuality.Named(v) is { } q && q.Name == v ? q : throw new OptionsException($"option --quality wants low, medium or high, not '{v}'") };
                        break;
                    }
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--no-ads":
                    o = o with { NoAds = true };
                    break;
                case "--ad-interval":
                    {
                        var v = Value();
                        // The style allows digits and a decimal point but no sign or exponent, so
                        // "1.5" passes and "-1" fails without a test for a lower bound. IsFinite
                        // is still needed: "NaN" can parse, and its comparison with the maximum is
                        // false. The invariant culture keeps "." as the decimal point on every
                        // machine.
                        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                            || !double.IsFinite(seconds) || seconds > MaxAdIntervalSeconds)
                        {
                            throw new OptionsException($"option --ad-interval wants a number of seconds from 0 to {MaxAdIntervalSeconds} (0: no cap), not '{v}'");
                        }
                        o = o with { AdInterval = seconds };
                        break;
                    }
                case "--level":
                    {
                        var v = Value();
                        var parts = v.Split(':');
                        // Split returns at least one part, so parts[0] exists even for an empty
                        // text. An unknown mode becomes null and is refused below with the other
                        // errors.
                        GameMode? mode = parts[0] switch
                        {
                            "pickdrop" => GameMode.PickDrop,
                            "parking" => GameMode.Parking,
                            _ => null,
                        };
                        // "parking:3" gives Parking and 3. "parking" has one part and
                        // "parking:3:1" has three, so both fail on the length before parts[1] is
                        // read; "parking:0" and "parking:11" fail on the range.
                        if (parts.Length != 2 || mode is null
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 10)
                        {
                            throw new OptionsException($"option --level wants pickdrop:N or parking:N with N from 1 to 10, not '{v}'");
                        }
                        o = o with { LevelMode = mode, Level = n };
                        break;
                    }
                case "--autoplay":
                    // An optional value: the next argument is one unless it is an option.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        // Moves past the optional word, which would otherwise come round again as
                        // an unknown option.
                        var v = args[++i];
                        if (v != "keys")
                        {
                            throw new OptionsException($"option --autoplay takes no value or 'keys', not '{v}'");
                        }
                        o = o with { Autoplay = true, AutoplayKeys = true };
                    }
                    else
                    {
                        // Clears AutoplayKeys explicitly, so a plain --autoplay after "--autoplay
                        // keys" wins.
                        o = o with { Autoplay = true, AutoplayKeys = false };
                    }
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Value() };
                    break;
                case "--frames":
                    {
                        var v = Value();
                        // A number too large for an int fails to parse and gets the same message
                        // as 0 or a word.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            throw new OptionsException($"option --frames wants a whole number of at least 1, not '{v}'");
                        }
                        o = o with { Frames = n };
                        break;
                    }
                case "--bench":
                    // An optional value: the next argument is one unless it is an option.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var v = args[++i];
                        // Each form writes all three flags, so a repeated --bench leaves nothing
                        // behind from the earlier one.
                        o = v switch
                        {
                            "route" => o with { Bench = true, BenchRoute = true, BenchReload = false },
                            "reload" => o with { Bench = true, BenchReload = true, BenchRoute = false },
                            _ => throw new OptionsException($"option --bench takes no value, 'route' or 'reload', not '{v}'"),
                        };
                    }
                    else
                    {
                        o = o with { Bench = true, BenchRoute = false, BenchReload = false };
                    }
                    break;
                case "--reloads":
                    o = o with { Reloads = Count(a, Value()) };
                    break;
                case "--menu-trips":
                    o = o with { MenuTrips = Count(a, Value()) };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--input":
                    o = o with { InputFile = Value() };
                    break;
                case "--trace":
                    o = o with { TraceFile = Value() };
                    break;
                case "--trace-print":
                    o = o with { TracePrint = Value() };
                    break;
                case "--help":
                // Recognised only where an option is expected: in "--data-dir -h" it is taken as
                // the folder.
                case "-h":
                    o = o with { Help = true };
                    break;
                // Stray words end here too, such as a value after an option that takes none.
                default:
                    throw new OptionsException($"unknown option '{a}'");
            }
        }
        // From here on the checks need the whole command line. The first that fails decides the
        // message, and some rely on those before them.
        if (o.Autoplay && o.LevelMode is null)
        {
            throw new OptionsException("option --autoplay needs --level MODE:N");
        }
        // AutoplayKeys is set only along with Autoplay, so the check above has already ruled out a
        // null mode and only a parking level fails here.
        if (o.AutoplayKeys && o.LevelMode != GameMode.PickDrop)
        {
            throw new OptionsException("option --autoplay keys drives pick-and-drop routes only: use --level pickdrop:N");
        }
        // A missing --level passes; only an explicit parking level is refused.
        if (o.BenchRoute && o.LevelMode == GameMode.Parking)
        {
            throw new OptionsException("option --bench route drives a pick-and-drop route: use --level pickdrop:N (a parking bench always runs until the bus is parked)");
        }
        // When both counts are given, the message names --reloads.
        if ((o.Reloads is not null || o.MenuTrips is not null) && !o.BenchReload)
        {
            throw new OptionsException($"option {(o.Reloads is not null ? "--reloads" : "--menu-trips")} belongs to --bench reload");
        }
        if (o.BenchReload && o.Headless)
        {
            throw new OptionsException("option --bench reload measures the window; leave out --headless");
        }
        if (o.BenchReload && o.LevelMode == GameMode.Parking)
        {
            throw new OptionsException("option --bench reload replays a pick-and-drop level: use --level pickdrop:N");
        }
        if (o.Headless && o.Screenshot is not null)
        {
            throw new OptionsException("option --screenshot needs a window; leave out --headless");
        }
        // One of the four is enough. A screenshot's default of 60 frames need not be considered,
        // as the check above has refused it together with --headless.
        if (o.Headless && o.Frames is null && o.InputFile is null && !o.Autoplay && !o.Bench)
        {
            // Nothing would end the run: it would go on to the safety cap of an hour of frames.
            throw new OptionsException("option --headless needs --frames N, --input FILE, --autoplay or --bench to end the run");
        }
        return o;
    }

    /// <summary>A count of zero or more for <paramref name="option"/>.</summary>
    private static int Count(string option, string v)
    {
        // Zero passes. A sign, a blank, a value above 100000 or one too large for an int is
        // refused.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 100000)
        {
            throw new OptionsException($"option {option} wants a whole number from 0, not '{v}'");
        }
        return n;
    }
}
