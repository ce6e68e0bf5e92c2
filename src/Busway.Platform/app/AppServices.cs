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

/// <summary>The application log: <c>busway.log</c> in the data folder and standard output.</summary>
public sealed class GameLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _echo;

    public GameLog(string? dataDir, bool echoToConsole = true)
    {
        _echo = echoToConsole;
        if (dataDir is not null)
        {
            Directory.CreateDirectory(dataDir);
            _file = new StreamWriter(new FileStream(System.IO.Path.Combine(dataDir, "busway.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
    }

    /// <summary>Every line written, newest last; tests read it.</summary>
    public List<string> Lines { get; } = new();

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        Lines.Add(line);
        _file?.WriteLine(line);
        if (_echo)
        {
            Console.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose() => _file?.Dispose();
}
