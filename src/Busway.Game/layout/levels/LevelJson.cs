using System.Text.Json;

namespace Busway.Layout.Levels;

/// <summary>
/// Reading of the level folder's JSON files (the levels, the par times): the text, then the
/// document, with comments and trailing commas allowed as in a file written by hand. Each failure
/// throws a <see cref="LevelFileException"/> naming the file.
/// </summary>
internal static class LevelJson
{
    /// <summary>The text of <paramref name="path"/>; a file that cannot be read throws "path: cannot read <paramref name="what"/>: reason".</summary>
    public static string ReadText(string path, string what)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException($"{path}: cannot read {what}: {e.Message}");
        }
    }

    /// <summary>The document of <paramref name="text"/>, for the caller to dispose; text that is not JSON throws "source: not valid JSON (reason)".</summary>
    public static JsonDocument Parse(string text, string source)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException($"{source}: not valid JSON ({e.Message})");
        }
    }
}
