using System.Globalization;
using System.Text;
using System.Text.Json;
using Busway.Platform.Core;

namespace Busway.Cli;

/// <summary>A trace file that cannot be read as one; the message names the file and the line.</summary>
public sealed class TraceFormatException(string message) : Exception(message);

/// <summary>One event of a trace, as the timeline shows it.</summary>
public sealed record TraceRow(int Line, long Frame, double Time, double Unscaled, string Kind, string Subject, string Details);

/// <summary>
/// Turns a trace written by <see cref="JsonLinesTrace"/> into an aligned timeline: frame, scaled
/// time, unscaled time, event kind, subject (an object's path, a scene, a key, a detail) and
/// details, in columns. A last line without its newline is what a killed run leaves behind: it is
/// dropped when it does not parse. Any other line that is not a trace line stops the reading with
/// the file and the line named.
/// </summary>
public static class TracePrinter
{
    /// <summary>The file cannot be opened or read.</summary>
    public const int ExitUnreadable = 2;

    /// <summary>The file is not a trace (or a line of it is garbled).</summary>
    public const int ExitNotATrace = 1;

    /// <summary>Subjects longer than this push the details out on their own row only; subjects without details never widen the column.</summary>
    public const int MaxSubjectWidth = 64;

    /// <summary>Prints the timeline of <paramref name="path"/>; returns the process exit code.</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"busway: cannot read the trace file '{path}': {e.Message}");
            return ExitUnreadable;
        }
        IReadOnlyList<TraceRow> rows;
        bool droppedPartial;
        try
        {
            rows = Parse(text, path, out droppedPartial);
        }
        catch (TraceFormatException e)
        {
            error.WriteLine($"busway: {e.Message}");
            return ExitNotATrace;
        }
        Write(rows, output);
        if (droppedPartial)
        {
            error.WriteLine($"busway: {path}: the last line was cut off (the run did not end cleanly); shown up to the line before.");
        }
        return 0;
    }

    /// <summary>Reads the rows of a trace's text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="TraceFormatException">The text is not a trace; the message says where.</exception>
    public static IReadOnlyList<TraceRow> Parse(string text, string source, out bool droppedPartial)
    {
        droppedPartial = false;
        var rows = new List<TraceRow>();
        var lines = text.Split('\n');
        var sawHeader = false;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var lineNo = i + 1;
            var last = i == lines.Length - 1;
            if (line.Length == 0)
            {
                continue;
            }
            TraceRow? row;
            try
            {
                row = ParseLine(line, lineNo, source, ref sawHeader);
            }
            catch (TraceFormatException) when (last)
            {
                // No newline after it: a line cut off by a killed run.
                droppedPartial = true;
                break;
            }
            if (row is not null)
            {
                rows.Add(row);
            }
        }
        if (!sawHeader)
        {
            throw new TraceFormatException($"{source}: not a trace file (it is empty or has no trace header line)");
        }
        return rows;
    }

    /// <summary>Writes the rows as aligned columns under a heading, in one write.</summary>
    public static void Write(IReadOnlyList<TraceRow> rows, TextWriter output)
    {
        var cells = new List<string[]>(rows.Count + 1) { new[] { "frame", "time", "real", "event", "subject", "details" } };
        foreach (var r in rows)
        {
            cells.Add(new[]
            {
                r.Frame.ToString(CultureInfo.InvariantCulture),
                r.Time.ToString("F3", CultureInfo.InvariantCulture),
                r.Unscaled.ToString("F3", CultureInfo.InvariantCulture),
                r.Kind,
                r.Subject,
                r.Details,
            });
        }
        var widths = new int[6];
        foreach (var c in cells)
        {
            for (var k = 0; k < 6; k++)
            {
                // A subject with no details after it (a log line, a link) needs no room kept.
                if (k != 4 || c[5].Length > 0)
                {
                    widths[k] = Math.Max(widths[k], c[k].Length);
                }
            }
        }
        widths[4] = Math.Min(widths[4], MaxSubjectWidth);
        var all = new StringBuilder();
        var row = new StringBuilder();
        foreach (var c in cells)
        {
            row.Clear();
            row.Append(c[0].PadLeft(widths[0])).Append("  ");
            row.Append(c[1].PadLeft(widths[1])).Append("  ");
            row.Append(c[2].PadLeft(widths[2])).Append("  ");
            row.Append(c[3].PadRight(widths[3])).Append("  ");
            row.Append(c[4].PadRight(widths[4])).Append("  ");
            row.Append(c[5]);
            var end = row.Length;
            while (end > 0 && row[end - 1] == ' ')
            {
                end--;
            }
            all.Append(row, 0, end).Append('\n');
        }
        output.Write(all.ToString());
        output.Flush();
    }

    private static TraceRow? ParseLine(string line, int lineNo, string source, ref bool sawHeader)
    {
        TraceFormatException Bad(string why) => new($"{source}:{lineNo}: not a trace line ({why}): {Shorten(line)}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            throw Bad("not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad("not a JSON object");
            }
            if (!root.TryGetProperty("ev", out var evEl) || evEl.ValueKind != JsonValueKind.String)
            {
                throw Bad("no \"ev\" text");
            }
            var ev = evEl.GetString()!;
            var frame = Number(root, "f", Bad);
            var time = Number(root, "t", Bad);
            var unscaled = Number(root, "u", Bad);
            if (!sawHeader)
            {
                if (ev != "trace")
                {
                    throw new TraceFormatException($"{source}:{lineNo}: not a trace file (the first line is not the trace header): {Shorten(line)}");
                }
                var format = root.TryGetProperty("format", out var fEl) && fEl.TryGetInt32(out var fv) ? fv : 0;
                if (format < 1 || format > JsonLinesTrace.FormatVersion)
                {
                    throw new TraceFormatException($"{source}:{lineNo}: trace format {format} is not one this version reads (it reads 1 to {JsonLinesTrace.FormatVersion})");
                }
                sawHeader = true;
                return null;
            }
            if (frame < 0 || frame != Math.Floor(frame))
            {
                throw Bad("\"f\" is not a frame number");
            }
            var (subject, details) = Describe(ev, root);
            return new TraceRow(lineNo, (long)frame, time, unscaled, ev, subject, details);
        }
    }

    private static double Number(JsonElement root, string name, Func<string, TraceFormatException> bad)
    {
        if (!root.TryGetProperty(name, out var el) || el.ValueKind != JsonValueKind.Number)
        {
            throw bad($"no \"{name}\" number");
        }
        return el.GetDouble();
    }

    /// <summary>The subject and details of one event; fields a kind does not name are appended as name=value.</summary>
    private static (string Subject, string Details) Describe(string ev, JsonElement root)
    {
        var used = new HashSet<string>(StringComparer.Ordinal) { "f", "t", "u", "ev" };
        string Take(string name)
        {
            used.Add(name);
            return root.TryGetProperty(name, out var el) ? Show(el) : "";
        }
        string OnOff(string name)
        {
            used.Add(name);
            return root.TryGetProperty(name, out var el) && el.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? (el.GetBoolean() ? "on" : "off")
                : "";
        }
        string subject;
        string details;
        switch (ev)
        {
            case "load":
            case "unload":
                subject = Take("scene");
                details = "index " + Take("idx");
                break;
            case "active":
            case "interactable":
                subject = Take("path");
                details = OnOff("on");
                break;
            case "label":
                subject = Take("path");
                used.Add("text");
                details = root.TryGetProperty("text", out var text) ? text.GetRawText() : "";
                break;
            case "pref":
                subject = Take("key");
                details = Take("old") + " -> " + Take("new");
                break;
            case "volume":
            case "timescale":
                subject = Take("v");
                details = "";
                break;
            case "seq":
                subject = Take("path");
                details = Take("comp") + "." + Take("name");
                break;
            case "exit":
                subject = "code " + Take("code");
                details = "";
                break;
            case "bus":
                subject = "leg " + Take("leg") + " at " + Take("along") + " m";
                details = Take("why");
                break;
            default:
                // play, stop, sound-on, sound-off name a path; the other kinds carry a detail.
                subject = root.TryGetProperty("path", out _) ? Take("path") : Take("d");
                details = "";
                break;
        }
        var extra = new StringBuilder(details);
        foreach (var p in root.EnumerateObject())
        {
            if (used.Contains(p.Name))
            {
                continue;
            }
            if (extra.Length > 0)
            {
                extra.Append(' ');
            }
            extra.Append(p.Name).Append('=').Append(Show(p.Value));
        }
        return (subject, extra.ToString());
    }

    private static string Show(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => el.GetString() ?? "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => el.GetRawText(),
    };

    private static string Shorten(string line) => line.Length <= 80 ? line : line[..77] + "...";
}
