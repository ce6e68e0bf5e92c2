using System.Text;
using System.Text.Json;

namespace Busway.Tests.Trace;

/// <summary>One line of a trace file as the tests compare it.</summary>
/// <param name="Frame">The "f" field.</param>
/// <param name="Time">The "t" field (scaled seconds).</param>
/// <param name="Unscaled">The "u" field (real seconds).</param>
/// <param name="Kind">The "ev" field.</param>
/// <param name="Text">The kind and then every other field's value in the order written, strings unquoted: <c>active menu/panel_b true</c>.</param>
public sealed record TraceLine(long Frame, double Time, double Unscaled, string Kind, string Text);

/// <summary>Reads trace files the way an outside tool would: line by line, each a JSON object.</summary>
public static class TraceFiles
{
    /// <summary>A fresh path in the temp folder; the caller deletes it.</summary>
    public static string TempPath() => Path.Combine(Path.GetTempPath(), "busway-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");

    /// <summary>The file's bytes as they are on disk now, read while the writer may still hold it open.</summary>
    public static byte[] OnDisk(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Every line of the file; fails the test on a line that is not a complete trace object.</summary>
    public static List<TraceLine> Read(string path)
    {
        var bytes = OnDisk(path);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.True(text.Length == 0 || text.EndsWith('\n'), "The trace file ends inside a line.");
        var lines = new List<TraceLine>();
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            if (raw.Length == 0)
            {
                continue;
            }
            lines.Add(Parse(raw, n));
        }
        return lines;
    }

    public static TraceLine Parse(string raw, int lineNo)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(raw);
        }
        catch (JsonException e)
        {
            throw new Xunit.Sdk.XunitException($"Trace line {lineNo} does not parse ({e.Message}): {raw}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            var sb = new StringBuilder(root.GetProperty("ev").GetString());
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is "f" or "t" or "u" or "ev")
                {
                    continue;
                }
                sb.Append(' ').Append(p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                });
            }
            return new TraceLine(
                root.GetProperty("f").GetInt64(),
                root.GetProperty("t").GetDouble(),
                root.GetProperty("u").GetDouble(),
                root.GetProperty("ev").GetString()!,
                sb.ToString().TrimEnd());
        }
    }

    /// <summary>Asserts that <paramref name="expected"/> appear in <paramref name="lines"/> in this order, other lines between allowed.</summary>
    public static void AssertInOrder(IReadOnlyList<TraceLine> lines, params Func<TraceLine, bool>[] expected)
    {
        var at = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            while (at < lines.Count && !expected[i](lines[at]))
            {
                at++;
            }
            if (at == lines.Count)
            {
                throw new Xunit.Sdk.XunitException(
                    $"Expected event {i + 1} of {expected.Length} was not found after the ones before it. The trace:\n"
                    + string.Join("\n", lines.Select(l => $"{l.Frame,5} {l.Text}")));
            }
            at++;
        }
    }
}
