using Spinara.Host;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public sealed class MarkupTextTests
{
    const float kBase = 26;

    // Each run as "text|colour|size|b|i" (colour as hex or "-").
    static string Show(MarkupRun r) =>
        $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}|{r.Size:0}|{(r.Bold ? "b" : "")}|{(r.Italic ? "i" : "")}";

    static string Hex(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    public static TheoryData<string, string[]> Cases() => new()
    {
        { "plain text", ["plain text|-|26||"] },
        { "<color=#FFD54F>Lena</color> won", ["Lena|FFD54FFF|26||", " won|-|26||"] },
        { "<color=#11223380>half</color>", ["half|11223380|26||"] },
        { "<b>big</b> <i>slant</i> <b><i>both</i></b>", ["big|-|26|b|", " |-|26||", "slant|-|26||i", " |-|26||", "both|-|26|b|i"] },
        { "<B>upper</B>", ["upper|-|26|b|"] },
        // Sizes are clamped; a bad size or colour is dropped and its text keeps the style around it.
        { "<size=400>huge</size><size=2>tiny</size>", ["huge|-|40||", "tiny|-|16||"] },
        { "<size=30>a<size=abc>b</size>c", ["ab|-|30||", "c|-|26||"] },
        { "<color=red>x</color>y", ["xy|-|26||"] },
        { "<color=#12>x</color>", ["x|-|26||"] },
        // Unknown tags are stripped and their text kept; "<" that does not start a tag is text.
        { "<script>alert(1)</script> hi", ["alert(1) hi|-|26||"] },
        { "<a href='x'>link</a>", ["link|-|26||"] },
        { "1 < 2 and 3 > 2", ["1 < 2 and 3 > 2|-|26||"] },
        { "a <b", ["a <b|-|26||"] },
        // Unbalanced: a closer with nothing open is dropped, an open tag ends with the text.
        { "</b>x</color><i>y", ["x|-|26||", "y|-|26||i"] },
        { "<color=#FF0000><color=#00FF00>g</color>r</color>", ["g|00FF00FF|26||", "r|FF0000FF|26||"] },
        { "line\nbreak", ["line break|-|26||"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_styled_runs(string pMarkup, string[] pRuns) =>
        Assert.Equal(pRuns, MarkupText.Parse(pMarkup, kBase).Select(Show));

    [Fact]
    public void The_readable_text_is_cut_at_its_limit_and_tags_do_not_count()
    {
        var markup = string.Concat(Enumerable.Repeat("<b>ab</b>", 500));
        var plain = MarkupText.Plain(markup);
        Assert.Equal(MarkupText.kMaxChars, plain.Length);
        Assert.Equal(string.Concat(Enumerable.Repeat("ab", MarkupText.kMaxChars / 2)), plain);
    }
}
