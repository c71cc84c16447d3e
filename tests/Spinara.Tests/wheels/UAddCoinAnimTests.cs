/*
 * Checks the queue and reuse of the rising reward labels without the rest of the game. Play only
 * queues a text; frames then start the labels one at a time, move them through mRunning and put
 * them back in mWait when they have faded. The test records the frame in which each label first
 * appears, then checks the pool and plays again to prove reuse.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Wheels;

/// <summary>The rising labels: queued, started at least 11 frames apart, risen and faded, then reused.</summary>
public sealed class UAddCoinAnimTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly UAddCoinAnim mAdd;

    public UAddCoinAnimTests()
    {
        mHost.RunSeconds(1);
        var template = new Template("label", static parent =>
        {
            var n = parent.CreateChild("label", new Vector2(200, 50));
            n.Add(new TextView { FontSize = 40 });
            return n;
        });
        mAdd = UAddCoinAnim.Build(mHost.Stage, "add", template);
        mHost.RunFrame();
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Labels_start_eleven_frames_apart_rise_and_fade_and_return_to_the_pool()
    {
        Assert.False(mAdd.mLabel.Node.ActiveSelf);
        for (var i = 0; i < 3; i++) mAdd.Play((i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var starts = new List<int>();
        // Lets each label count only in the frame it first appears; this works because no label is
        // reused within the 40 frames watched.
        var seen = new HashSet<TextView>();
        for (var frame = 0; frame < 40; frame++)
        {
            mHost.RunFrame();
            foreach (var label in mAdd.mRunning)
                if (seen.Add(label)) starts.Add(frame);
        }
        Assert.Equal([0, 11, 22], starts);
        // The first label is still rising when the third starts at frame 22, so three separate
        // ones are needed.
        Assert.Equal(3, mAdd.LabelsMade);
        var first = mAdd.mRunning[0];
        Assert.Equal("+0", first.Text);

        // Half-way through its rise: above the resting place, below the top, partly faded.
        var rest = new Vector2(mAdd.mStartValue.X, mAdd.mStartValue.Y);
        mHost.RunSeconds(0.7 - 40 * 0.02);
        var y = first.Node.LocalPosition.Y - rest.Y;
        Assert.InRange(y, 1, UAddCoinAnim.kRise - 1);
        Assert.InRange(first.Node.Alpha, 0.05f, 0.95f);

        mHost.RunSeconds(1.5);
        Assert.Empty(mAdd.mRunning);
        Assert.Equal(3, mAdd.mWait.Count);
        Assert.All(mAdd.mWait, l => Assert.False(l.Node.ActiveSelf));
        Assert.All(mAdd.mWait, l => Assert.Equal(rest, l.Node.LocalPosition));

        // The next labels are the idle ones, none made.
        mAdd.Play("5");
        mAdd.Play("6");
        mHost.RunFrame();
        Assert.Equal(3, mAdd.LabelsMade);
        // Two texts are queued but one frame starts only the first; the second has to wait its 11
        // frames.
        Assert.Equal("+5", Assert.Single(mAdd.mRunning).Text);
        // The earlier fade has to be undone on reuse, or the label would start out invisible.
        Assert.Equal(1f, mAdd.mRunning[0].Node.Alpha);
    }
}
