/*
 * Checks that LogText.Plain strips known rich-text tags in either letter case, with or without a
 * value, while keeping the text between them, unknown tags such as colour, and lone angle
 * brackets.
 */
using Spinara.Host;

namespace Spinara.Tests.Host;

public class LogTextTests
{
    [Theory]
    [InlineData("<color=#FFff44>TT_LOTTO</color> -->progress 1", "TT_LOTTO -->progress 1")]
    [InlineData("<b>bold</b> and <i>italic</i> at <size=20>size</size>", "bold and italic at size")]
    [InlineData("<COLOR=red>upper</COLOR>", "upper")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<colour=red>not a tag we know</colour>", "<colour=red>not a tag we know</colour>")]
    [InlineData("no tags", "no tags")]
    public void Rich_text_tags_are_left_out_and_other_angle_brackets_stay(string pLine, string pPlain) =>
        Assert.Equal(pPlain, LogText.Plain(pLine));
}
