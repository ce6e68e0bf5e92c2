using Busway.Platform.App;

namespace Busway.Cli;

/// <summary>
/// Checks, before the game starts, the places the command line names for writing: the data folder
/// of <c>--data-dir</c> and the file of <c>--screenshot</c>. Each folder is created here; a name
/// that cannot be one is a bad option (<see cref="OptionsException"/> naming the option), so the run
/// ends with the usage before any frame. A data folder that exists but cannot be written is not an
/// option error: the game then runs without saving.
/// </summary>
public static class OptionFolders
{
    public static void Prepare(GameOptions options)
    {
        if (options.DataDir is { } dataDir)
        {
            PrepareDataDir(dataDir);
        }
        if (options.Screenshot is { } screenshot)
        {
            PrepareScreenshot(screenshot);
        }
    }

    /// <summary>Makes sure <paramref name="dir"/> is a folder, creating it (and its parents) if needed.</summary>
    public static void PrepareDataDir(string dir)
    {
        const string option = "--data-dir";
        var full = FullPath(option, dir, "a folder");
        if (File.Exists(full))
        {
            throw new OptionsException($"option {option}: '{dir}' is a file, not a folder");
        }
        CreateFolder(option, dir, full);
    }

    /// <summary>Creates the folder of <paramref name="file"/> and makes sure a file can be written there.</summary>
    public static void PrepareScreenshot(string file)
    {
        const string option = "--screenshot";
        var full = FullPath(option, file, "a file");
        if (Directory.Exists(full))
        {
            throw new OptionsException($"option {option}: '{file}' is a folder, not a file");
        }
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            CreateFolder(option, folder, folder);
        }
        var existed = File.Exists(full);
        try
        {
            // Opened without truncating: an existing picture stays as it is until the new one is taken.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                File.Delete(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"option {option}: cannot write '{file}': {IoReason.Of(e)}");
        }
    }

    private static string FullPath(string option, string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new OptionsException($"option {option} wants {what}, not an empty name");
        }
        try
        {
            return Path.GetFullPath(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"option {option}: '{name}' is not a usable name: {e.Message}");
        }
    }

    private static void CreateFolder(string option, string shown, string full)
    {
        // The system's own error for a file in the way says only that part of the path is missing.
        for (var up = full; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up))
            {
                throw new OptionsException($"option {option}: cannot create the folder '{shown}': '{up}' is a file");
            }
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"option {option}: cannot create the folder '{shown}': {IoReason.Of(e)}");
        }
    }
}
