namespace Spinara.Backend;

/// <summary>
/// A backend log line on one line whatever it quotes: a request path is what a client sent (decoded, so "%0d%0a"
/// is a real line break), and would otherwise start a forged line of its own in the log. Control characters
/// (C0, DEL, C1 with NEL), the line and paragraph separators and the bidirectional overrides are written as
/// \r, \n, \t or \uXXXX, as the desktop's log sinks write them.
/// </summary>
internal static class LogLine
{
    public static string Escape(string line)
    {
        var first = 0;
        while (first < line.Length && !MustEscape(line[first])) first++;
        if (first == line.Length) return line;
        var sb = new System.Text.StringBuilder(line.Length + 16);
        sb.Append(line, 0, first);
        for (var i = first; i < line.Length; i++)
        {
            var c = line[i];
            if (!MustEscape(c)) sb.Append(c);
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static bool MustEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
