using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// The TrueType font the window draws with (DejaVu Sans Bold through fontconfig), loaded at one base size with
/// every codepoint the texts need. A text with new codepoints reloads the font once; without a TrueType font
/// raylib's pixel font is used.
/// </summary>
public sealed class RaylibFonts : ITextMetrics, ITextMetricsVersion, IDisposable
{
    public const int kBaseSize = 64;
    const float kSpacingPerSize = 0f;
    readonly IHostLog mLog;
    readonly string? mPath;
    readonly HashSet<int> mCodepoints = [];
    readonly HashSet<string> mChecked = new(ReferenceEqualityComparer.Instance);
    bool mOwnsFont;

    public RaylibFonts(IHostLog log)
    {
        mLog = log;
        // A generous start set, so that the usual texts never trigger a reload: ASCII, Latin-1, Latin
        // Extended-A, general punctuation, currency symbols, arrows and a few shapes.
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x100, 0x17F);
        AddRange(0x2010, 0x205E);
        AddRange(0x20A0, 0x20BF);
        AddRange(0x2190, 0x21FF);
        AddRange(0x25A0, 0x25FF);
        AddRange(0x2600, 0x26FF);
        mPath = FindFontFile();
        Reload();
    }

    public Font Font { get; private set; }
    public int Version { get; private set; }
    public bool IsTrueType => mOwnsFont;

    void AddRange(int from, int to)
    {
        for (var c = from; c <= to; c++) mCodepoints.Add(c);
    }

    string? FindFontFile()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("DejaVu Sans:bold");
            psi.ArgumentList.Add("--format=%{file}");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            if (output.Length > 0 && File.Exists(output) &&
                (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return output;
            mLog.Warning($"fontconfig gave no TrueType font ('{output}'); using raylib's default font");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            mLog.Warning($"fontconfig is not available ({ex.Message}); using raylib's default font");
        }
        return null;
    }

    void Reload()
    {
        var old = Font;
        var hadOwn = mOwnsFont;
        Font loaded = default;
        if (mPath != null)
        {
            var points = new int[mCodepoints.Count];
            mCodepoints.CopyTo(points);
            Array.Sort(points);
            loaded = Raylib.LoadFontEx(mPath, kBaseSize, points, points.Length);
        }
        if (mPath != null && Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0)
        {
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            Font = loaded;
            mOwnsFont = true;
        }
        else
        {
            if (mPath != null) mLog.Warning($"cannot load the font {mPath}; using raylib's default font");
            Font = Raylib.GetFontDefault();
            mOwnsFont = false;
        }
        if (hadOwn) Raylib.UnloadFont(old);
        Version++;
    }

    /// <summary>Makes sure the font has every codepoint of the text; reloads it when some are new.</summary>
    public void Require(string text)
    {
        if (!mOwnsFont || !mChecked.Add(text)) return;
        if (mChecked.Count > 4096) mChecked.Clear();
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20) continue;
            added |= mCodepoints.Add(rune.Value);
        }
        if (added) Reload();
    }

    public float Spacing(float fontSize) => fontSize * kSpacingPerSize;

    /// <summary>Width from the font; height 1.2 × size per line, the same line height as the headless metrics.</summary>
    public Vector2 Measure(string plainText, float fontSize)
    {
        var lines = 1;
        foreach (var ch in plainText)
            if (ch == '\n') lines++;
        var height = 1.2f * fontSize * lines;
        if (plainText.Length == 0) return new Vector2(0, height);
        Require(plainText);
        var size = Raylib.MeasureTextEx(Font, plainText, fontSize, Spacing(fontSize));
        return new Vector2(size.X, height);
    }

    byte[] mUtf8 = new byte[256];

    /// <summary>As <see cref="Measure(string, float)"/>, through a reused UTF-8 buffer: a word of a label being
    /// laid out is measured without making a string of it.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> plainText, float fontSize)
    {
        var lines = 1;
        foreach (var ch in plainText)
            if (ch == '\n') lines++;
        var height = 1.2f * fontSize * lines;
        if (plainText.IsEmpty) return new Vector2(0, height);
        if (mOwnsFont)
        {
            var added = false;
            foreach (var rune in plainText.EnumerateRunes())
            {
                if (rune.Value < 0x20) continue;
                added |= mCodepoints.Add(rune.Value);
            }
            if (added) Reload();
        }
        var need = Encoding.UTF8.GetMaxByteCount(plainText.Length) + 1;
        if (mUtf8.Length < need) mUtf8 = new byte[Math.Max(need, mUtf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(plainText, mUtf8);
        mUtf8[n] = 0;
        fixed (byte* p = mUtf8)
        {
            var size = Raylib.MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
            return new Vector2(size.X, height);
        }
    }

    public void Dispose()
    {
        if (mOwnsFont) Raylib.UnloadFont(Font);
        mOwnsFont = false;
    }
}

/// <summary>NUL-terminated UTF-8 copies of the texts drawn, kept while they are drawn, so frames do not allocate.</summary>
internal sealed class Utf8Cache
{
    sealed class Entry(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public int LastFrame;
    }

    readonly Dictionary<string, Entry> mEntries = new(ReferenceEqualityComparer.Instance);
    readonly List<string> mStale = [];
    int mFrame;

    public byte[] Get(string text)
    {
        if (!mEntries.TryGetValue(text, out var e))
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            e = new Entry(bytes);
            mEntries[text] = e;
        }
        e.LastFrame = mFrame;
        return e.Bytes;
    }

    /// <summary>Ends a frame; every few seconds texts not drawn lately are dropped.</summary>
    public void EndFrame()
    {
        mFrame++;
        if (mFrame % 300 != 0) return;
        foreach (var (k, v) in mEntries)
            if (mFrame - v.LastFrame > 300) mStale.Add(k);
        foreach (var k in mStale) mEntries.Remove(k);
        mStale.Clear();
    }
}
