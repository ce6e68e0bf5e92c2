namespace Busway.Platform.App;

/// <summary>The system's reason for a failed file operation, for a message that names the file itself.</summary>
public static class IoReason
{
    /// <summary>The message of <paramref name="e"/> without the quoted path the runtime appends ("Read-only file system : '/d/f'").</summary>
    public static string Of(Exception e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
