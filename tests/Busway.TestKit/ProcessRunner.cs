using System.Diagnostics;

namespace Busway.TestKit;

/// <summary>What a finished program left: its exit code and everything it printed.</summary>
public sealed record ProcessOutcome(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>Standard output followed by standard error.</summary>
    public string Output => Stdout + Stderr;

    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>
/// The one way the tests run programs: arguments go as a list (never through a shell's
/// splitting), both output streams are read to the end while the program runs, and a program
/// that outlives its time is killed with every process it started before the test fails,
/// saying what it printed. At most one program per core runs at once; the others queue.
/// </summary>
public static class ProcessRunner
{
    private static readonly SemaphoreSlim Slots = new(Environment.ProcessorCount);

    /// <summary>A program with its arguments, output redirected, no shell.</summary>
    public static ProcessStartInfo Command(string fileName, IEnumerable<string> args, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    /// <summary>A .NET program (<paramref name="dll"/>: a path, or a name in the test output folder), run by the same dotnet host as the tests.</summary>
    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args, string? workingDirectory = null)
    {
        dll = Path.Combine(AppContext.BaseDirectory, dll);
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException($"{dll} is missing: the test project must reference the project that builds it.", dll);
        }
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return Command(string.IsNullOrEmpty(host) ? "dotnet" : host, new[] { dll }.Concat(args), workingDirectory);
    }

    /// <summary>Runs <paramref name="psi"/> to its end; after <paramref name="timeout"/> kills it and its children and throws.</summary>
    public static ProcessOutcome Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        Slots.Wait();
        try
        {
            using var p = StartProcess(psi);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                throw TimedOut(p, psi, timeout, stdout, stderr);
            }
            p.WaitForExit();
            return new ProcessOutcome(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            Slots.Release();
        }
    }

    /// <summary>The same as <see cref="Run"/>, waiting without holding a thread, so that many programs can run side by side.</summary>
    public static async Task<ProcessOutcome> RunAsync(ProcessStartInfo psi, TimeSpan timeout)
    {
        await Slots.WaitAsync().ConfigureAwait(false);
        try
        {
            using var p = StartProcess(psi);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var cap = new CancellationTokenSource(timeout);
            try
            {
                await p.WaitForExitAsync(cap.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw TimedOut(p, psi, timeout, stdout, stderr);
            }
            return new ProcessOutcome(p.ExitCode, await stdout.ConfigureAwait(false), await stderr.ConfigureAwait(false));
        }
        finally
        {
            Slots.Release();
        }
    }

    /// <summary>Starts <paramref name="psi"/> and leaves it running; disposing the result kills it and its children. Its output is kept for failure messages.</summary>
    public static RunningProcess Start(ProcessStartInfo psi) => new(StartProcess(psi));

    /// <summary>The command line as a person would type it, for messages.</summary>
    public static string Describe(ProcessStartInfo psi) =>
        string.Join(' ', new[] { psi.FileName }.Concat(psi.ArgumentList).Select(a => a.Contains(' ') ? $"'{a}'" : a));

    private static Process StartProcess(ProcessStartInfo psi)
    {
        try
        {
            return Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"Cannot start {psi.FileName}: {e.Message}. Is it installed and on the PATH?", e);
        }
    }

    private static TimeoutException TimedOut(Process p, ProcessStartInfo psi, TimeSpan timeout, Task<string> stdout, Task<string> stderr)
    {
        KillTree(p);
        // Killed, its pipes close and the reads end.
        var printed = Task.WaitAll(new Task[] { stdout, stderr }, TimeSpan.FromSeconds(10))
            ? $"\nstdout:\n{stdout.Result}\nstderr:\n{stderr.Result}"
            : "";
        return new TimeoutException($"{Describe(psi)} did not end within {timeout.TotalSeconds:F0} s and was killed.{printed}");
    }

    internal static void KillTree(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself in the meantime.
        }
    }
}

/// <summary>A program left running by a test; disposing it kills the program and every process it started.</summary>
public sealed class RunningProcess : IDisposable
{
    private readonly System.Text.StringBuilder _output = new();
    private readonly System.Text.StringBuilder _stdout = new();

    internal RunningProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => Keep(e.Data, toStdout: true);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, toStdout: false);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public bool HasExited => Process.HasExited;

    /// <summary>What it printed so far, both streams in the order the lines came.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>What it printed so far on its standard output alone.</summary>
    public string Stdout
    {
        get
        {
            lock (_output)
            {
                return _stdout.ToString();
            }
        }
    }

    private void Keep(string? line, bool toStdout)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
            if (toStdout)
            {
                _stdout.AppendLine(line);
            }
        }
    }

    public void Dispose()
    {
        ProcessRunner.KillTree(Process);
        Process.Dispose();
    }
}
