using Spinara.Host;

namespace Spinara.Tests.Host.View;

/// <summary>
/// Frames of a mouse button into pointer samples. A frame is written "flags/events": the library's flags
/// (P pressed, R released, m moved) before the slash, the platform's button events of the frame after it
/// (+ a press, - a release). The samples of a frame are written D (down), U (up), M (move).
/// </summary>
public class MouseButtonFeedTests
{
    static string Run(MouseButtonFeed pFeed, string pFrame)
    {
        var slash = pFrame.IndexOf('/');
        var flags = pFrame[..slash];
        var events = pFrame[(slash + 1)..].Select(c => c == '+').ToArray();
        Span<PointerSampleKind> into = stackalloc PointerSampleKind[MouseButtonFeed.MaxSamples(events.Length)];
        var n = pFeed.Frame(flags.Contains('P'), flags.Contains('R'), flags.Contains('m'), events, into);
        var text = "";
        foreach (var kind in into[..n])
            text += kind switch { PointerSampleKind.Down => "D", PointerSampleKind.Up => "U", _ => "M" };
        return text;
    }

    [Theory]
    // Without the platform's events: the library's flags, as before.
    [InlineData("P/ / R/", "D - U")]
    [InlineData("m/ mP/ m/ mR/", "M MD M MU")]
    // The library saw only the release of a quick click: its press comes first.
    [InlineData("R/", "DU")]
    // A press and its release between two polls of the library, which shows neither.
    [InlineData("/+- /", "DU -")]
    [InlineData("/+ /- /", "D U -")]
    [InlineData("/+-+- /", "DUDU -")]
    // A slow click: the events drive, the flags (in the same frame or one later) only confirm.
    [InlineData("P/+ / R/-", "D - U")]
    [InlineData("/+ P/ /- R/", "D - U -")]
    [InlineData("P/+- R/", "DU -")]
    // Held, then the release and a quick click in one frame.
    [InlineData("P/+ R/-+-", "D UDU")]
    // A press the events missed (outside the window a moment ago, or no events at all) is taken from the flags.
    [InlineData("/+- / P/ R/", "DU - D U")]
    public void Every_click_brings_its_press_before_its_release_and_nothing_twice(string pFrames, string pSamples)
    {
        var feed = new MouseButtonFeed();
        var got = pFrames.Split(' ').Select(f => Run(feed, f)).Select(s => s.Length == 0 ? "-" : s);
        Assert.Equal(pSamples, string.Join(' ', got));
        Assert.False(feed.Held);
    }
}
