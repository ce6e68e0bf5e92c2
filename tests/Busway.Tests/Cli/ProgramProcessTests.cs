/*
 * Starts the built game as a child process and judges it from outside, by exit code, the two
 * output streams and the files it leaves. Busway does the launching and collecting; Write prepares
 * input files in a temporary folder that usually serves as the data folder too. Bad options and
 * bad scripts end with 2, a scripted press that cannot be carried out with 3, and a good run with
 * 0. Tests that need a read-only folder or a full disk report a reason and return early where the
 * machine cannot provide one.
 */
using System.Diagnostics;
using System.Text;
using Busway.Tests.Harness;
using Xunit.Abstractions;

namespace Busway.Tests.Cli;

/// <summary>The built executable run as a process: exit codes, what it prints, what it leaves in the data folder.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own folder, and
    /// the random name keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-exe-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Receives the reason when a case returns early, since such a case otherwise counts as an
    /// ordinary pass.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public ProgramProcessTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // An IOException during cleanup, such as a file still in use, must not turn a passed test
        // into a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs Busway.dll (built next to the tests, as the test project references the game) with <paramref name="args"/>.</summary>
    private static Result Busway(params string[] args)
    {
        var dll = Harness.GameBuild.Dll;
        Assert.True(File.Exists(dll), $"{dll} is missing; build the test project");
        // The dotnet command line sets this variable to its own executable, so the child runs on
        // the same host as the tests; without it, dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Redirecting the streams and changing the child's environment both require
        // UseShellExecute to be false.
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The library path comes first because the host takes it as the program to run and passes
        // on what follows. ArgumentList quotes each entry itself, so a path with spaces or an
        // empty value still arrives as one argument.
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // No window may open from a test, whatever the arguments.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");

        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Both streams are read as events, so a child that fills one pipe cannot block while the
        // test waits on the other. The handlers run on other threads, hence the locks, and a null
        // line only marks the end of the stream. AppendLine writes the platform's line ending,
        // which is why callers that split at '\n' trim the rest.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A hung game must not hang the test run; the whole tree is killed so that no grandchild
        // survives.
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"busway {string.Join(' ', args)} did not end within 60 s.");
        }
        // The overload with a timeout can return before the last output events have been handled.
        // This one also waits for the end of both streams, so the builders are complete when they
        // are read.
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Creates or overwrites a file in the test's folder and returns its full path, ready to be
    /// used as an argument.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_unknown_option_exits_with_2_a_one_line_error_and_the_usage()
    {
        var r = Busway("--headless", "--nope");

        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        Assert.Equal("busway: unknown option '--nope'", lines[0].TrimEnd('\r'));
        // The usage on the second line shows that the error took up exactly one.
        Assert.StartsWith("usage:", lines[1].Trim());
        Assert.Contains("--data-dir DIR", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void A_bad_option_value_exits_with_2_naming_the_option()
    {
        var r = Busway("--headless", "--frames", "zero", "--data-dir", _dir);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("busway: option --frames", r.Stderr);
        // No log means that the value was refused before the run began writing to its data folder.
        Assert.False(File.Exists(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var r = Busway("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage:", r.Stdout.Trim());
        // Help that was asked for is not an error, so standard error stays empty, the reverse of a
        // bad option.
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void A_headless_run_of_some_frames_exits_with_0_and_leaves_a_log()
    {
        var r = Busway("--headless", "--frames", "5", "--data-dir", _dir);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        Assert.True(File.Exists(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void An_input_script_with_a_bad_line_exits_with_2_naming_the_file_and_the_line()
    {
        var script = Write("run.txt", "# menu\n0.5 press maintocar\n1 press\n");

        var r = Busway("--headless", "--data-dir", _dir, "--input", script);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"busway: {script}:3: press wants one operation name", r.Stderr);
    }

    [Fact]
    public void A_scripted_press_of_an_operation_without_a_button_exits_with_3_saying_why()
    {
        // The name is well formed as far as the parser can tell, so the failure comes only when
        // the press is due, at 0.2 s. The exit code is then 3, although a regular quit follows.
        var script = Write("run.txt", "# menu\n0.2 press nosuchoperation\n5 quit\n");

        var r = Busway("--headless", "--data-dir", _dir, "--input", script);

        Assert.Equal(3, r.ExitCode);
        var why = $"{script}:2: cannot press 'nosuchoperation': no active, interactable button is bound to 'nosuchoperation'";
        Assert.Contains(why, r.Stdout);
        Assert.Contains(why, File.ReadAllText(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void A_damaged_preference_file_is_kept_aside_and_the_game_starts_fresh()
    {
        // The JSON stops where a value should follow, so it cannot be parsed.
        const string damaged = "{\"coins\": 3000, \"cars\": ";
        Write("prefs.json", damaged);

        var r = Busway("--headless", "--frames", "5", "--data-dir", _dir);

        Assert.Equal(0, r.ExitCode);
        // The suffix varies, so the copy is found by pattern; Single also fails if more than one
        // was made. The text must be unchanged, so that the player's data can still be recovered
        // by hand.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var log = File.ReadAllText(Path.Combine(_dir, "busway.log"));
        Assert.Contains(aside, log);
        Assert.Contains(Path.Combine(_dir, "prefs.json"), log);
        Assert.Contains(aside, r.Stdout);
    }

    /// <summary>The first line of standard error, then the usage: how every bad option ends, with exit code 2.</summary>
    private static void AssertBadOption(Result r, string firstLine)
    {
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        Assert.StartsWith(firstLine, lines[0]);
        // The usage must follow directly, so an error that ran over two lines would fail here.
        Assert.StartsWith("usage:", lines[1].Trim());
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// {0} is the folder passed to the game and {1} the plain file in the way. For "a-file/data"
    /// they become the paths ending in a-file/data and a-file; the first row has no placeholder.
    /// </summary>
    [Theory]
    [InlineData("", "busway: option --data-dir wants a folder, not an empty name")]
    [InlineData("a-file", "busway: option --data-dir: '{0}' is a file, not a folder")]
    [InlineData("a-file/data", "busway: option --data-dir: cannot create the folder '{0}': '{1}' is a file")]
    public void A_data_dir_that_cannot_be_a_folder_is_a_bad_option(string name, string error)
    {
        var file = Write("a-file", "not a folder");
        var dir = name.Length == 0 ? "" : Path.Combine(_dir, name);

        var r = Busway("--headless", "--frames", "5", "--data-dir", dir);

        AssertBadOption(r, string.Format(error, dir, file));
        // Refusing the option must not replace or empty the file that stood in the way.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a-file/shots/menu.png")]
    [InlineData("read-only/menu.png")]
    public void A_screenshot_that_cannot_be_saved_is_a_bad_option_before_the_game_starts(string name)
    {
        Write("a-file", "not a folder");
        var whyNot = "";
        var wantsReadOnly = name.StartsWith("read-only", StringComparison.Ordinal);
        // Null means that this machine cannot make a read-only folder, and a using declaration
        // accepts null. Otherwise the folder is released when the method ends, before Dispose
        // deletes the directory it was made from.
        using var readOnly = wantsReadOnly ? ReadOnlyFolder.Of(Directory.CreateDirectory(Path.Combine(_dir, "ro-source")).FullName, out whyNot) : null;
        if (wantsReadOnly && readOnly is null)
        {
            _output.WriteLine("Skipped: " + whyNot);
            return;
        }
        // The three rows become an empty argument, a path that runs through the plain file a-file,
        // and a file inside the read-only folder, whose real path is known only now.
        var shot = name.Length == 0 ? "" : readOnly is not null ? Path.Combine(readOnly.Path, "menu.png") : Path.Combine(_dir, name);

        // No display: a check made only after the window opened would end with "no display" (1) instead.
        var r = Busway("--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        AssertBadOption(r, "busway: option --screenshot");
        Assert.False(File.Exists(Path.Combine(_dir, "data", "busway.log")));
    }

    /// <summary>A data folder that misbehaves, made in <paramref name="source"/>; returns the folder the game gets, or null with why this machine cannot make it.</summary>
    private static string? MakeBadDataFolder(string what, string source, List<IDisposable> cleanup, out string whyNot)
    {
        whyNot = "";
        var prefs = Path.Combine(source, "prefs.json");
        switch (what)
        {
            case "read-only folder":
                {
                    // The file has to be written while the folder still accepts writes. The same
                    // order holds in the next case.
                    File.WriteAllText(prefs, "{\"coins\": 3000}");
                    var ro = ReadOnlyFolder.Of(source, out whyNot);
                    return Keep(ro, cleanup)?.Path;
                }
            case "damaged prefs.json that cannot be moved aside":
                {
                    File.WriteAllText(prefs, "{\"coins\": 30");
                    var ro = ReadOnlyFolder.Of(source, out whyNot);
                    return Keep(ro, cleanup)?.Path;
                }
            case "full disk":
                {
                    // This case uses the mounted disk's own path and leaves source alone. The
                    // preferences are written before Fill, as there would be no room for them
                    // afterwards.
                    var disk = Keep(SmallDisk.Mount(256, out whyNot), cleanup);
                    if (disk is null)
                    {
                        return null;
                    }
                    File.WriteAllText(Path.Combine(disk.Path, "prefs.json"), "{\"coins\": 3000}");
                    disk.Fill();
                    return disk.Path;
                }
            case "prefs.json is a folder":
                Directory.CreateDirectory(prefs);
                return source;
            default:
                // Catches a case name in the test data that has no branch here.
                throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Registers a resource for disposal and hands it straight back, so that creation and
    /// registration fit in one expression. Null passes through unregistered, and callers turn it
    /// into a null path.
    /// </summary>
    private static T? Keep<T>(T? thing, List<IDisposable> cleanup) where T : class, IDisposable
    {
        if (thing is not null)
        {
            cleanup.Add(thing);
        }
        return thing;
    }

    [Theory]
    [InlineData("read-only folder", "Read-only file system")]
    [InlineData("full disk", "No space left")]
    [InlineData("damaged prefs.json that cannot be moved aside", "could not be read nor moved aside")]
    [InlineData("prefs.json is a folder", "is a folder, not a file")]
    public void A_data_folder_that_cannot_take_the_progress_runs_the_game_without_saving_and_says_so_once(string what, string why)
    {
        // Filled from inside MakeBadDataFolder, so a resource already made is still released by
        // the finally block if a later step of the setup throws.
        var cleanup = new List<IDisposable>();
        try
        {
            var source = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
            var dataDir = MakeBadDataFolder(what, source, cleanup, out var whyNot);
            if (dataDir is null)
            {
                _output.WriteLine("Skipped: " + whyNot);
                return;
            }
            var prefs = Path.Combine(dataDir, "prefs.json");
            // File.Exists is false for a directory, so before stays null exactly when prefs.json
            // is a folder, and the checks below branch on that.
            var before = File.Exists(prefs) ? File.ReadAllText(prefs) : null;

            // The driving scene's start writes the cockpit keys in its first frame.
            var r = Busway("--headless", "--level", "pickdrop:1", "--frames", "30", "--data-dir", dataDir);

            Assert.Equal(0, r.ExitCode);
            // Thirty frames give the game many chances to repeat itself, yet one notice is
            // expected. It has to name the data folder, while the reason may appear on either
            // stream.
            var told = r.Stderr.Split('\n').Where(l => l.Contains("progress is not being saved", StringComparison.Ordinal)).ToList();
            Assert.Single(told);
            Assert.StartsWith("busway: ", told[0]);
            Assert.Contains(dataDir, told[0]);
            Assert.Contains(why, r.Stdout + r.Stderr);
            Assert.DoesNotContain("Unhandled exception", r.Stderr);
            if (before is not null)
            {
                Assert.Equal(before, File.ReadAllText(prefs));
            }
            else
            {
                Assert.True(Directory.Exists(prefs));
            }
            // A save that failed must not leave its temporary file behind.
            Assert.False(File.Exists(Path.Combine(dataDir, "prefs.json.tmp")));
        }
        finally
        {
            // Released in reverse order of creation, and before Dispose tries to delete the folder
            // beneath them.
            foreach (var c in Enumerable.Reverse(cleanup))
            {
                c.Dispose();
            }
        }
    }

    [Fact]
    public void Log_lines_written_before_the_trace_is_attached_are_in_the_trace_too()
    {
        // Cut-off JSON makes the game log a notice about the damaged file early in the start,
        // which gives this test its early log line.
        Write("prefs.json", "{\"coins\": ");
        var trace = Path.Combine(_dir, "run.jsonl");

        var r = Busway("--headless", "--frames", "5", "--data-dir", _dir, "--trace", trace);

        Assert.Equal(0, r.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        var lines = Trace.TraceFiles.Read(trace);
        // Single also rules out the notice being written to the trace twice.
        var notice = lines.Single(l => l.Kind == "log" && l.Text.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(0L, notice.Frame);
        // Ahead of everything the game did: the first scene's load comes after it.
        Assert.True(lines.IndexOf(notice) < lines.FindIndex(l => l.Kind == "load"));
        // The trace puts "log " in front of the message; without that prefix the text must be
        // found in the log file as well.
        Assert.Contains(notice.Text["log ".Length..], File.ReadAllText(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void A_script_may_press_the_locked_next_and_the_run_goes_on()
    {
        // Unlike a press of an unknown operation, which ends with 3, the press of cartomode at 0.8
        // s is only refused. The script goes on to its quit at 1.5 s, and the exit code is 0.
        var script = Write("run.txt", "0.2 press maintocar\n0.5 press rght1\n0.8 press cartomode\n1.5 quit\n");
        var trace = Path.Combine(_dir, "run.jsonl");

        var r = Busway("--headless", "--data-dir", _dir, "--input", script, "--trace", trace);

        // Written as a condition with a message so that a failure shows what the game printed.
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = Trace.TraceFiles.Read(trace);
        // The trace tells the two outcomes apart: a refused press leaves a "refused" line and no
        // "button" line.
        Assert.Contains(lines, l => l.Text == "refused cartomode");
        Assert.DoesNotContain(lines, l => l.Text == "button cartomode");
    }
}
