using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Spinara.Desktop;

/// <summary>
/// The operators' reader behind <c>--events [DIR]</c>: prints the data folder's records (tracked events
/// <c>events.jsonl</c>, the ad stand-in's <c>ads.jsonl</c>, the device SDK stand-ins' <c>sdk.jsonl</c>) as one
/// table, oldest first; with <c>--follow</c> it then prints lines as they are appended. A line that cannot be read
/// is reported as such in its place and the rest are still shown: these files are appended by a running game, so
/// a last half-written line is expected.
/// </summary>
public static class EventsReader
{
    /// <summary>The files read, with the source name shown for their lines.</summary>
    public static readonly IReadOnlyList<(string File, string Source)> kFiles =
    [
        ("events.jsonl", "events"),
        ("ads.jsonl", "ads"),
        ("sdk.jsonl", "sdk"),
    ];

    const string kTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    static readonly TimeSpan kPoll = TimeSpan.FromMilliseconds(250);

    public readonly record struct Row(DateTimeOffset? Time, string Source, string Name, string Values);

    /// <summary>Prints the table; with <paramref name="pFollow"/> keeps printing new lines until cancelled.</summary>
    public static int Run(string pDir, bool pFollow, TextWriter pOut, TextWriter pError, CancellationToken pCancel = default)
    {
        if (!Directory.Exists(pDir))
        {
            pError.WriteLine($"--events: no data folder {pDir}");
            return ExitCodes.DataFolder;
        }
        var offsets = new long[kFiles.Count];
        var rows = new List<(Row Row, int File, int Line)>();
        for (var f = 0; f < kFiles.Count; f++)
        {
            var lines = ReadNew(Path.Combine(pDir, kFiles[f].File), ref offsets[f]);
            DateTimeOffset? last = null;
            for (var i = 0; i < lines.Count; i++)
            {
                var row = Parse(lines[i], kFiles[f].Source, i + 1);
                // A damaged line keeps its place after the line before it.
                if (row.Time == null) row = row with { Time = last };
                else last = row.Time;
                rows.Add((row, f, i));
            }
        }
        if (rows.Count == 0 && !pFollow)
        {
            pOut.WriteLine($"no event records in {pDir} ({string.Join(", ", kFiles.Select(f => f.File))})");
            return ExitCodes.Ok;
        }
        pOut.WriteLine(Format(new Row(null, "source", "name", "values"), "time"));
        foreach (var (row, _, _) in rows.OrderBy(r => r.Row.Time ?? DateTimeOffset.MinValue).ThenBy(r => r.File).ThenBy(r => r.Line))
            pOut.WriteLine(Format(row));
        pOut.Flush();
        if (!pFollow) return ExitCodes.Ok;

        var lineNumbers = new int[kFiles.Count];
        for (var f = 0; f < kFiles.Count; f++) lineNumbers[f] = rows.Count(r => r.File == f);
        while (!pCancel.IsCancellationRequested)
        {
            for (var f = 0; f < kFiles.Count; f++)
                foreach (var line in ReadNew(Path.Combine(pDir, kFiles[f].File), ref offsets[f]))
                    pOut.WriteLine(Format(Parse(line, kFiles[f].Source, ++lineNumbers[f])));
            pOut.Flush();
            pCancel.WaitHandle.WaitOne(kPoll);
        }
        return ExitCodes.Ok;
    }

    /// <summary>The complete lines written after <paramref name="pOffset"/>; a line still being written waits for
    /// the next read. A file that does not exist (yet) has none.</summary>
    static List<string> ReadNew(string pPath, ref long pOffset)
    {
        var lines = new List<string>();
        try
        {
            using var stream = new FileStream(pPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length < pOffset) pOffset = 0; // replaced by a new file
            stream.Position = pOffset;
            var bytes = new byte[stream.Length - pOffset];
            stream.ReadExactly(bytes);
            var end = Array.LastIndexOf(bytes, (byte)'\n');
            if (end < 0) return lines;
            pOffset += end + 1;
            foreach (var line in Encoding.UTF8.GetString(bytes, 0, end).Split('\n'))
                if (line.TrimEnd('\r').Length > 0) lines.Add(line.TrimEnd('\r'));
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        return lines;
    }

    /// <summary>One record as a row; a line that is not a JSON object becomes a row saying so.</summary>
    public static Row Parse(string pLine, string pSource, int pLineNumber)
    {
        try
        {
            using var doc = JsonDocument.Parse(pLine);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Damaged(pSource, pLineNumber);
            var time = ReadTime(root, "utc") ?? ReadTime(root, "time");
            var name = pSource switch
            {
                "ads" => Join(Text(root, "kind"), Text(root, "name"), Text(root, "unit")),
                "sdk" => Join(Text(root, "sdk"), Text(root, "call"), null, "."),
                _ => Text(root, "name"),
            };
            var values = root.TryGetProperty("values", out var v) ? Values(v) : "";
            return new Row(time, pSource, name, values);
        }
        catch (JsonException)
        {
            return Damaged(pSource, pLineNumber);
        }
    }

    static Row Damaged(string pSource, int pLine) => new(null, pSource, $"(line {pLine} is damaged and skipped)", "");

    static string Join(string a, string b, string? c, string sep = " ")
    {
        var text = a.Length > 0 && b.Length > 0 ? a + sep + b : a + b;
        return string.IsNullOrEmpty(c) ? text : text + " " + c;
    }

    static string Text(JsonElement pRoot, string pName) =>
        pRoot.TryGetProperty(pName, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => value.GetRawText(),
        } : "";

    static DateTimeOffset? ReadTime(JsonElement pRoot, string pName)
    {
        if (!pRoot.TryGetProperty(pName, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
            return parsed.ToUniversalTime();
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var ms))
            return DateTimeOffset.FromUnixTimeMilliseconds(ms);
        return null;
    }

    static string Values(JsonElement pValues)
    {
        if (pValues.ValueKind != JsonValueKind.Object) return pValues.ValueKind == JsonValueKind.Null ? "" : pValues.GetRawText();
        var text = new StringBuilder();
        foreach (var member in pValues.EnumerateObject())
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(member.Name).Append('=').Append(member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : member.Value.GetRawText());
        }
        return text.ToString();
    }

    static string Format(Row pRow, string? pTimeText = null)
    {
        var time = pTimeText ?? (pRow.Time?.UtcDateTime.ToString(kTimeFormat, CultureInfo.InvariantCulture) ?? "");
        // Control characters in a value would break the table's lines.
        var values = string.Concat(pRow.Values.Select(c => char.IsControl(c) ? ' ' : c));
        var name = string.Concat(pRow.Name.Select(c => char.IsControl(c) ? ' ' : c));
        return $"{time,-23}  {pRow.Source,-6}  {name,-32}  {values}".TrimEnd();
    }
}
