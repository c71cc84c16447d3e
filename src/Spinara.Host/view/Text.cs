using System.Globalization;
using System.Numerics;
using System.Text;

namespace Spinara.Host;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text metrics whose results can change (a font reloaded with more glyphs); layouts redo on a change.</summary>
public interface ITextMetricsVersion
{
    int Version { get; }
}

/// <summary>Deterministic metrics for tests: 0.5 · size wide per character, 1.2 · size high per line.</summary>
public sealed class MonospaceTextMetrics : ITextMetrics
{
    public Vector2 Measure(string plainText, float fontSize) => Measure(plainText.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> plainText, float fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in plainText)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            if (current > longest) longest = current;
        }
        return new Vector2(0.5f * fontSize * longest, 1.2f * fontSize * lines);
    }
}

/// <summary>A piece of rich text in one style. Null colour or size means the view's own.</summary>
public readonly record struct RichRun(string Text, Color? Color, float? Size);

/// <summary>
/// Parses the two tags the game writes, <c>&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;</c> and
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c>, nested freely. Anything else that looks like a tag (unknown names,
/// bad colours or sizes, closers with nothing open) is kept as text, so nothing the player should read is lost.
/// </summary>
public static class RichText
{
    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        Parse(text, runs);
        return runs;
    }

    public static void Parse(string text, List<RichRun> into)
    {
        into.Clear();
        var colors = new List<Color>();
        var sizes = new List<float>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var kind = Classify(tag, colors.Count, sizes.Count, out var color, out var size);
                    if (kind != TagKind.None)
                    {
                        // The text before the tag keeps the style in force until now.
                        Flush(sb, into, colors, sizes);
                        switch (kind)
                        {
                            case TagKind.OpenColor: colors.Add(color); break;
                            case TagKind.CloseColor: colors.RemoveAt(colors.Count - 1); break;
                            case TagKind.OpenSize: sizes.Add(size); break;
                            case TagKind.CloseSize: sizes.RemoveAt(sizes.Count - 1); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(sb, into, colors, sizes);
    }

    /// <summary>The text without the tags that apply.</summary>
    public static string Strip(string text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    enum TagKind { None, OpenColor, CloseColor, OpenSize, CloseSize }

    static void Flush(StringBuilder sb, List<RichRun> into, List<Color> colors, List<float> sizes)
    {
        if (sb.Length == 0) return;
        into.Add(new RichRun(sb.ToString(), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null));
        sb.Clear();
    }

    static TagKind Classify(ReadOnlySpan<char> tag, int openColors, int openSizes, out Color color, out float size)
    {
        color = default;
        size = 0;
        if (tag.StartsWith("color="))
        {
            var value = tag["color=".Length..];
            return value.Length > 0 && value[0] == '#' && Color.TryParseHex(value, out color) ? TagKind.OpenColor : TagKind.None;
        }
        if (tag.StartsWith("size="))
        {
            var ok = float.TryParse(tag["size=".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out size) &&
                size > 0 && !float.IsInfinity(size);
            return ok ? TagKind.OpenSize : TagKind.None;
        }
        if (tag.SequenceEqual("/color")) return openColors > 0 ? TagKind.CloseColor : TagKind.None;
        if (tag.SequenceEqual("/size")) return openSizes > 0 ? TagKind.CloseSize : TagKind.None;
        return TagKind.None;
    }
}
