namespace Busway.Platform.App;

/// <summary>What the game asks of the operating system.</summary>
public interface IAppServices
{
    /// <summary>Asks the application to end after the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens an address with the system's opener, passed as one argument, never through a shell.</summary>
    void OpenLink(string url);

    /// <summary>A strong, short vibration of the device (on the desktop: a camera shake).</summary>
    void Vibrate();

    /// <summary>Writes one line to the application log.</summary>
    void Log(string line);

    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
}

/// <summary>
/// The application services shared by the window and the headless host. Links open through the
/// system's opener with the address as a single argument; what was asked is also recorded, so a
/// headless test can assert on it.
/// </summary>
public sealed class AppServices : IAppServices
{
    private readonly GameLog _log;
    private readonly bool _openLinks;

    public AppServices(GameLog log, bool openLinks)
    {
        _log = log;
        _openLinks = openLinks;
    }

    /// <summary>Replaces the clock, for tests.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    public bool QuitRequested { get; private set; }

    public List<string> LinksOpened { get; } = new();

    public int Vibrations { get; private set; }

    public event Action? Vibrated;

    public event Action<string>? LinkOpened;

    /// <summary>Raised by every <see cref="Quit"/> call, before its log line.</summary>
    public event Action? Quitting;

    public DateTime Now => Clock();

    public void Quit()
    {
        QuitRequested = true;
        Quitting?.Invoke();
        _log.Write("Quit requested.");
    }

    public void OpenLink(string url)
    {
        LinksOpened.Add(url);
        LinkOpened?.Invoke(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Write($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        if (!_openLinks)
        {
            _log.Write($"Link (not opened without a window): {uri.AbsoluteUri}");
            return;
        }
        try
        {
            using var p = System.Diagnostics.Process.Start(OpenerStartInfo(uri));
            _log.Write($"Opened {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Write($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>
    /// How the system's opener is started for an http or https address: <c>xdg-open</c> (Linux) or
    /// <c>open</c> (macOS) with the address as its one argument and no shell between, or the
    /// Windows shell's own handling of the address.
    /// </summary>
    internal static System.Diagnostics.ProcessStartInfo OpenerStartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows())
        {
            return new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public void Vibrate()
    {
        Vibrations++;
        Vibrated?.Invoke();
    }

    public void Log(string line) => _log.Write(line);
}

/// <summary>
/// The application log: <c>busway.log</c> in the data folder and standard output. A log file that
/// cannot be opened or written never stops the game: the line still goes to standard output and
/// to <see cref="Lines"/>, the problem is told once on standard error (or to the warning given),
/// and the file is tried again with the next line.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "busway.log";

    private readonly bool _echo;
    private readonly Action<string> _warn;
    private StreamWriter? _file;

    /// <summary>The file does not take lines; told once until it does again.</summary>
    private bool _failing;

    /// <param name="dataDir">The folder of the log file, created if needed; null for no file.</param>
    /// <param name="echoToConsole">Also write each line to standard output.</param>
    /// <param name="warn">Where a log file that cannot be written is told; standard error by default.</param>
    public GameLog(string? dataDir, bool echoToConsole = true, Action<string>? warn = null)
    {
        _echo = echoToConsole;
        _warn = warn ?? (static line => Console.Error.WriteLine("busway: " + line));
        if (dataDir is not null)
        {
            FilePath = System.IO.Path.Combine(dataDir, FileName);
            TryOpen();
        }
    }

    /// <summary>The log file, or null for a log without one.</summary>
    public string? FilePath { get; }

    /// <summary>Whether the last line reached the file (false also while the file could not be opened).</summary>
    public bool FileWorks => _file is not null && !_failing;

    /// <summary>Every line written, newest last; tests read it.</summary>
    public List<string> Lines { get; } = new();

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        Lines.Add(line);
        if (FilePath is not null && (_file is not null || TryOpen()))
        {
            try
            {
                _file!.WriteLine(line);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(IoReason.Of(e));
                Close();
            }
        }
        if (_echo)
        {
            try
            {
                Console.WriteLine(line);
            }
            catch (IOException)
            {
                // Standard output closed under us (a pipe whose reader left): the file still has it.
            }
        }
        LineWritten?.Invoke(line);
    }

    private bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath!)!);
            _file = new StreamWriter(new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(IoReason.Of(e));
            return false;
        }
    }

    private void Fail(string why)
    {
        if (!_failing)
        {
            _failing = true;
            _warn($"cannot write the log file {FilePath} ({why}); the log goes to standard output only until it can.");
        }
    }

    private void Close()
    {
        var file = _file;
        _file = null;
        try
        {
            // Disposing flushes what the failed write left in the buffer, which fails the same way.
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose() => Close();
}
