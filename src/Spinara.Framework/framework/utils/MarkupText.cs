using System.Globalization;
using System.Text;
using Spinara.Host;

namespace Velbo.Kit;

/// <summary>A piece of marked-up text in one style. A null colour means the view's own.</summary>
public readonly record struct MarkupRun(string Text, Color? Color, float Size, bool Bold, bool Italic);

/// <summary>
/// Markup from outside (the backend's notices) reduced to a small allow-list: <c>&lt;color=#RRGGBB[AA]&gt;</c>,
/// <c>&lt;size=N&gt;</c> (clamped to <see cref="kMinSize"/>–<see cref="kMaxSize"/>), <c>&lt;b&gt;</c> and
/// <c>&lt;i&gt;</c>, each closed by its "/" form and nested freely. Any other tag, a tag with a bad value and a
/// closer with nothing open are dropped and their text kept; tags left open end with the text. The readable
/// text is cut at <see cref="kMaxChars"/> characters, so a hostile notice cannot fill the screen.
/// </summary>
public static class MarkupText
{
    public const float kMinSize = 16;
    public const float kMaxSize = 40;
    public const int kMaxChars = 200;
    /// <summary>Markup longer than this is not read past it (tags included).</summary>
    public const int kMaxSourceChars = 2000;

    public static List<MarkupRun> Parse(string? text, float baseSize)
    {
        var runs = new List<MarkupRun>();
        Parse(text, baseSize, runs);
        return runs;
    }

    public static void Parse(string? text, float baseSize, List<MarkupRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var source = text.AsSpan(0, Math.Min(text.Length, kMaxSourceChars));
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0, italic = 0, kept = 0;
        var sb = new StringBuilder();
        var i = 0;
        while (i < source.Length && kept < kMaxChars)
        {
            var ch = source[i];
            if (ch == '<' && TagEnd(source, i) is var end and > 0)
            {
                Flush(sb, into, colors, sizes, baseSize, bold, italic);
                Apply(source[(i + 1)..end], colors, sizes, ref bold, ref italic);
                i = end + 1;
                continue;
            }
            // Line breaks would stack a one-line strip; they read as spaces.
            sb.Append(ch is '\n' or '\r' or '\t' ? ' ' : ch);
            kept++;
            i++;
        }
        Flush(sb, into, colors, sizes, baseSize, bold, italic);
    }

    /// <summary>The readable text without any tags.</summary>
    public static string Plain(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, kMinSize)) sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>Where a tag that starts at <paramref name="start"/> ends ("&gt;"), or −1 when this "&lt;" is text:
    /// a tag is "&lt;", an optional "/", a letter, then anything but "&lt;" up to "&gt;".</summary>
    static int TagEnd(ReadOnlySpan<char> s, int start)
    {
        var j = start + 1;
        if (j < s.Length && s[j] == '/') j++;
        if (j >= s.Length || !char.IsAsciiLetter(s[j])) return -1;
        for (; j < s.Length; j++)
        {
            if (s[j] == '>') return j;
            if (s[j] == '<') return -1;
        }
        return -1;
    }

    static void Apply(ReadOnlySpan<char> tag, List<Color> colors, List<float> sizes, ref int bold, ref int italic)
    {
        tag = tag.Trim();
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (value.Length > 0 && value[0] == '#' && Color.TryParseHex(value, out var color)) colors.Add(color);
        }
        else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) &&
                float.IsFinite(size) && size > 0)
                sizes.Add(Math.Clamp(size, kMinSize, kMaxSize));
        }
        else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) bold++;
        else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) italic++;
        else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) Pop(colors);
        else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) Pop(sizes);
        else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) bold = Math.Max(0, bold - 1);
        else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) italic = Math.Max(0, italic - 1);
        // Anything else is dropped.
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        return value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0] ? value[1..^1] : value;
    }

    static void Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
    }

    static void Flush(StringBuilder sb, List<MarkupRun> into, List<Color> colors, List<float> sizes, float baseSize,
        int bold, int italic)
    {
        if (sb.Length == 0) return;
        var run = new MarkupRun(sb.ToString(), colors.Count > 0 ? colors[^1] : null,
            sizes.Count > 0 ? sizes[^1] : Math.Clamp(baseSize, kMinSize, kMaxSize), bold > 0, italic > 0);
        // Neighbours in the same style are one run.
        if (into.Count > 0 && into[^1] is var last && last.Color == run.Color && last.Size == run.Size &&
            last.Bold == run.Bold && last.Italic == run.Italic)
            into[^1] = last with { Text = last.Text + run.Text };
        else into.Add(run);
        sb.Clear();
    }
}
