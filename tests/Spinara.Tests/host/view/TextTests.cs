/*
 * Checks rich-text parsing, text measuring, line wrapping and the lookup of text on screen. The
 * parser turns tags into runs with an optional colour and size; the metrics turn characters and
 * font size into a width and a height; and TextView combines both for its preferred size and
 * layout. The last test reads the same text back through the host, without its tags.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host.View;

public class TextTests
{
    /// <summary>
    /// A "-" stands for a value the run doesn't set. A tag that can't be understood stays in the
    /// text as typed, be it an unknown tag, a colour name, a wrong number of digits or a negative
    /// size. A valid tag left open applies up to the end of the text, and one with nothing after it
    /// adds no run. Six-digit colours get the alpha FF.
    /// </summary>
    public static TheoryData<string, string> RichCases => new()
    {
        // input, runs as text|colour|size separated by ";"
        { "plain", "plain|-|-" },
        { "<color=#10FD15>12.34</color>/5", "12.34|10FD15FF|-;/5|-|-" },
        { "<color=#FF000080>a</color>", "a|FF000080|-" },
        { "<size=40>big <color=#00FF00>green</color></size> end", "big |-|40;green|00FF00FF|40; end|-|-" },
        { "a<b>c</b>", "a<b>c</b>|-|-" },
        { "<color=red>x</color>", "<color=red>x</color>|-|-" },
        { "<color=#12>x</color>", "<color=#12>x</color>|-|-" },
        { "<color=#GGHHII>x", "<color=#GGHHII>x|-|-" },
        { "<size=-3>x</size>", "<size=-3>x</size>|-|-" },
        { "x</color>", "x</color>|-|-" },
        { "1 < 2 <color=#000000>", "1 < 2 |-|-" },
        { "<color=#FFffFF>unclosed", "unclosed|FFFFFFFF|-" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_parses_into_runs(string input, string expected)
    {
        var runs = RichText.Parse(input);
        var actual = string.Join(";", runs.Select(r =>
            $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}|{(r.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Rounds instead of truncating, because a channel stored as a fraction may come back just
    /// below its whole number and would then print one too low.
    /// </summary>
    static string Hex(Color c) =>
        $"{(int)Math.Round(c.R * 255):X2}{(int)Math.Round(c.G * 255):X2}{(int)Math.Round(c.B * 255):X2}{(int)Math.Round(c.A * 255):X2}";

    /// <summary>
    /// A character is half the font size wide and a line is 1.2 times the font size tall. At size
    /// 10 the longer line, "abcdef", gives 6 x 5 = 30, and two lines give 2 x 12 = 24. An empty
    /// text has no width but still the height of one line.
    /// </summary>
    [Theory]
    [InlineData("abcd", 20f, 40f, 24f)]
    [InlineData("ab\nabcdef", 10f, 30f, 24f)]
    [InlineData("", 30f, 0f, 36f)]
    public void Monospace_metrics(string text, float size, float width, float height)
    {
        var m = new MonospaceTextMetrics().Measure(text, size);
        Assert.Equal(width, m.X, 4);
        Assert.Equal(height, m.Y, 4);
    }

    [Fact]
    public void Preferred_size_follows_runs_lines_and_wrapping()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.CreateChild("label", new Vector2(100, 50));
        var text = node.Add(new TextView { Text = "ab <size=40>cd</size>", FontSize = 20 });
        // "ab " at 20 (30 wide) + "cd" at 40 (40 wide); the line is as tall as its largest run.
        Assert.Equal(new Vector2(70, 48), text.PreferredSize);
        text.Text = "one two three";
        text.Wrap = true;
        // 100 wide at 10 px per char: "one two " fits (8 chars), "three" goes below.
        Assert.Equal(2, text.GetLayout(host.TextMetrics, 100).Lines.Count);
        // Wrapping changes the layout only; the plain text gets no line break.
        Assert.Equal("one two three", text.PlainText);
    }

    [Fact]
    public void Find_text_and_dump_read_the_screen()
    {
        using var host = new HeadlessHost();
        var panel = host.Stage.CreateChild("Panel", new Vector2(300, 300));
        panel.CreateChild("Title", new Vector2(300, 50)).Add(new TextView { Text = "<color=#FFFF00>Lucky</color> Hall" });
        var hidden = panel.CreateChild("Hidden", new Vector2(300, 50));
        hidden.Add(new TextView { Text = "secret" });
        hidden.SetActive(false);
        // The search sees the text without its tags, so it matches across the border between two
        // runs and returns the node that holds the text.
        Assert.Equal("Title", host.FindText("Lucky Hall")?.Name);
        // A hidden text can't be found this way, but the dump below still lists it, marked [off].
        Assert.Null(host.FindText("secret"));
        var dump = host.DumpScreen();
        Assert.Contains("Stage/Panel/Title [on] \"Lucky Hall\"", dump);
        Assert.Contains("Stage/Panel/Hidden [off] \"secret\"", dump);
    }
}
