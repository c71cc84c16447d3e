using System.Numerics;
using System.Text;

namespace Spinara.Host;

/// <summary>One laid-out piece of text: a style, and its box relative to the start of its line.</summary>
public readonly record struct TextRunLayout(string Text, Color? Color, float Size, int Line, float X, Vector2 Box);

public readonly record struct TextLineLayout(float Top, float Width, float Height);

/// <summary>
/// Text in the node's rectangle: size, colour, alignment, optional word wrapping at the rectangle's width and
/// an optional outline that reads as bold. With <see cref="Rich"/> on, the colour and size tags become runs.
/// The parsed runs and the layout are kept until something they depend on changes, so a steady frame
/// allocates nothing.
/// </summary>
public class TextView : Graphic
{
    public string Text = "";
    public float FontSize = 24;
    public TextAlign Align = TextAlign.MiddleCenter;
    public bool Rich = true;
    public bool Wrap;
    /// <summary>An outline around each glyph; drawn as offset copies, so it also thickens the text.</summary>
    public bool Outline;
    public float OutlineWidth = 2;
    public Color OutlineColor = Color.Black;

    readonly List<RichRun> mRich = [];
    readonly List<TextRunLayout> mRuns = [];
    readonly List<TextLineLayout> mLines = [];
    string? mParsedText;
    bool mParsedRich;
    string mPlain = "";
    // Layout key
    bool mLaidOut;
    float mLaidSize, mLaidWrapWidth;
    bool mLaidWrap;
    ITextMetrics? mLaidMetrics;
    int mLaidMetricsVersion;
    Vector2 mLaidSizeTotal;

    /// <summary>The text without tags (what the player reads).</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return mPlain;
        }
    }

    /// <summary>The size the text needs, unwrapped, or wrapped at the rectangle's width when <see cref="Wrap"/> is on.</summary>
    public Vector2 PreferredSize => GetLayout(Host.TextMetrics, IsAttached ? Node.Size.X : 0).Size;

    public readonly ref struct Layout(List<TextRunLayout> runs, List<TextLineLayout> lines, Vector2 size)
    {
        public IReadOnlyList<TextRunLayout> Runs { get; } = runs;
        public IReadOnlyList<TextLineLayout> Lines { get; } = lines;
        public Vector2 Size { get; } = size;
    }

    /// <summary>Runs and lines for the given metrics and rectangle width, from the cache when nothing changed.</summary>
    public Layout GetLayout(ITextMetrics metrics, float width)
    {
        EnsureParsed();
        var version = metrics is ITextMetricsVersion v ? v.Version : 0;
        var wrapWidth = Wrap ? width : 0;
        if (!mLaidOut || mLaidSize != FontSize || mLaidWrap != Wrap || mLaidWrapWidth != wrapWidth ||
            !ReferenceEquals(mLaidMetrics, metrics) || mLaidMetricsVersion != version)
        {
            Relayout(metrics, wrapWidth);
            mLaidOut = true;
            mLaidSize = FontSize;
            mLaidWrap = Wrap;
            mLaidWrapWidth = wrapWidth;
            mLaidMetrics = metrics;
            mLaidMetricsVersion = version;
        }
        return new Layout(mRuns, mLines, mLaidSizeTotal);
    }

    internal List<TextRunLayout> RunsForDraw => mRuns;
    internal List<TextLineLayout> LinesForDraw => mLines;

    void EnsureParsed()
    {
        var text = Text ?? "";
        if (mParsedText != null && mParsedRich == Rich && (ReferenceEquals(mParsedText, text) || mParsedText == text))
            return;
        mParsedText = text;
        mParsedRich = Rich;
        if (Rich) RichText.Parse(text, mRich);
        else
        {
            mRich.Clear();
            if (text.Length > 0) mRich.Add(new RichRun(text, null, null));
        }
        if (mRich.Count == 1) mPlain = mRich[0].Text;
        else
        {
            var sb = new StringBuilder();
            foreach (var r in mRich) sb.Append(r.Text);
            mPlain = sb.ToString();
        }
        mLaidOut = false;
    }

    void Relayout(ITextMetrics metrics, float wrapWidth)
    {
        mRuns.Clear();
        mLines.Clear();
        var baseSize = FontSize;
        var line = 0;
        float x = 0, lineHeight = 0, top = 0, widest = 0;
        // A run is a slice of one rich run's text: when it is all of that text (a label in one style on one line,
        // such as a countdown) it is that text's own string, so a label that changes lays out without allocating.
        string? runText = null;
        var runFrom = 0;
        var runTo = 0;
        Color? runColor = null;
        float runSize = baseSize;
        float runStartX = 0;

        void FlushRun()
        {
            if (runTo == runFrom) return;
            var all = runText!;
            var s = runFrom == 0 && runTo == all.Length ? all : all.Substring(runFrom, runTo - runFrom);
            var box = metrics.Measure(s, runSize);
            mRuns.Add(new TextRunLayout(s, runColor, runSize, line, runStartX, box));
            if (box.Y > lineHeight) lineHeight = box.Y;
            runFrom = runTo;
        }

        void EndLine()
        {
            FlushRun();
            if (lineHeight <= 0) lineHeight = metrics.Measure("", baseSize).Y;
            mLines.Add(new TextLineLayout(top, x, lineHeight));
            if (x > widest) widest = x;
            top += lineHeight;
            line++;
            x = 0;
            lineHeight = 0;
            runStartX = 0;
        }

        foreach (var rich in mRich)
        {
            FlushRun();
            runColor = rich.Color;
            runSize = rich.Size ?? baseSize;
            runStartX = x;
            var text = rich.Text;
            runText = text;
            runFrom = runTo = 0;
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    EndLine();
                    i++;
                    runFrom = runTo = i;
                    continue;
                }
                // A token is a word with the spaces after it; wrapping happens between tokens.
                var end = i;
                while (end < text.Length && text[end] != '\n' && text[end] != ' ') end++;
                while (end < text.Length && text[end] == ' ') end++;
                var token = text.AsSpan(i, end - i);
                var w = metrics.Measure(token, runSize).X;
                if (wrapWidth > 0 && x > 0 && x + metrics.Measure(token.TrimEnd(' '), runSize).X > wrapWidth)
                {
                    EndLine();
                    runStartX = 0;
                }
                runTo = end;
                x += w;
                i = end;
            }
        }
        EndLine();
        mLaidSizeTotal = new Vector2(widest, top);
    }
}
