/*
 * Drives the three reels of level 1007 through SlotMachine.Run, without pressing the start button,
 * and checks which symbols come to rest, in what order, and how often the stop callback fires. The
 * constructor opens the level on a headless fixture and Dispose ends it, and xUnit builds a new
 * instance for each test, so mStops starts at zero. Spin starts a run and steps frames until the
 * callback has raised mStops; the assertions then read the pay line or the reels. Tests that look
 * at the reels in mid-run call Machine.Run themselves and step the fixture.
 */
using System.Numerics;
using Spinara.Host;
using Velbo.Game;

namespace Spinara.Tests.Game.Slots;

/// <summary>The reels of an open level, driven directly with outcomes.</summary>
public sealed class SlotMachineTests : IDisposable
{
    const int kLevel = 1007;
    readonly SlotsFixture mFix = new();
    int mStops;

    public SlotMachineTests() => mFix.Open(kLevel);

    public void Dispose() => mFix.Dispose();

    SlotMachine Machine => mFix.machine;

    /// <summary>
    /// Compares against a snapshot of mStops, so it can be called many times in one test. It
    /// returns at the first check that sees a new report, and fails when none comes within 5
    /// simulated seconds.
    /// </summary>
    void Spin(SlotsRewardType pType)
    {
        var before = mStops;
        Machine.Run(pType, () => mStops++);
        mFix.RunUntil(() => mStops > before, 5);
    }

    [Fact]
    public void The_symbol_set_is_the_levels_own_three_and_the_shared_ones_without_the_blank()
    {
        var names = Machine.showSprites.Select(s => s.Name).ToArray();
        Assert.Equal(
            [$"{kLevel}_slot1", $"{kLevel}_slot2", $"{kLevel}_slot3", "slots_1005", "slots_1006", "slots_1007", "slots_1008", "slots_1009"],
            names);
        var reel = Machine.slotAttr[0];
        // The reel holds the machine's own array, not a copy, so a symbol replaced in that array
        // is seen by the reel too.
        Assert.Same(Machine.showSprites, reel.mSpriteList);
        Assert.True(reel.IsBuilt);
        Assert.Equal(SlotsPanel.kItemCount, reel.mAllItems.Length);
        Assert.Null(reel.defaultItem);
        Assert.Equal(SlotsPanel.kItemCount, reel.Node.ChildCount);
    }

    [Fact]
    public void Losing_spins_never_stop_on_three_equal_symbols_and_each_reports_its_stop_once()
    {
        const int spins = 40;
        var twoEqual = 0;
        for (var i = 0; i < spins; i++)
        {
            Spin(SlotsRewardType.None);
            var line = mFix.PayLine();
            Assert.False(line[0] == line[1] && line[1] == line[2], $"spin {i}: three equal");
            Assert.All(line, s => Assert.Contains(s!, Machine.showSprites));
            // Three equal symbols were ruled out above, so this counts the lines with exactly one
            // pair.
            if (line[0] == line[1] || line[1] == line[2] || line[0] == line[2]) twoEqual++;
        }
        // Spin stops waiting at the first report, so a second report from the same run would push
        // the total above 40 here or after the extra time.
        Assert.Equal(spins, mStops);
        // Extra time after the last stop brings no further report.
        mFix.host.RunSeconds(3);
        Assert.Equal(spins, mStops);
        // The bag hands out distinct symbols within a cycle; pairs happen only across a refill.
        Assert.True(twoEqual < spins / 2);
    }

    public static TheoryData<SlotsRewardType, string> Wins => new()
    {
        { SlotsRewardType.Item1, $"{kLevel}_slot1" },
        { SlotsRewardType.Item2, $"{kLevel}_slot2" },
        { SlotsRewardType.Item3, $"{kLevel}_slot3" },
        { SlotsRewardType.A, "slots_1005" },
        { SlotsRewardType.K, "slots_1008" },
        { SlotsRewardType.Dollar, "slots_1009" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_stops_every_reel_on_the_outcomes_symbol_on_the_pay_line(SlotsRewardType pType, string pSprite)
    {
        Spin(pType);
        Assert.All(mFix.PayLine(), s => Assert.Equal(pSprite, s!.Name));
        Assert.Equal(1, mStops);
        // The target image stands on the pay line: the centre of the reel's window.
        foreach (var reel in Machine.slotAttr)
        {
            var window = reel.Node.Parent!;
            var top = reel.mAllItems[^1];
            // World positions are compared because the item hangs under the reel node and the
            // window is that node's parent, so their local positions have different origins.
            Assert.Equal(window.WorldPosition.Y, top.WorldPosition.Y, 0.01f);
            Assert.Equal(reel.mEnd2Position, reel.Node.LocalPosition);
        }
    }

    [Fact]
    public void Reels_stop_left_to_right_and_each_stop_rings_once()
    {
        var stopped = new bool[3];
        var order = new List<int>();
        Machine.Run(SlotsRewardType.Q, () => mStops++);
        // The condition runs before each frame and notes newly finished reels as it goes. The scan
        // comes before the return, so the last reel is still recorded when its completion and the
        // stop callback fall in the same frame.
        mFix.RunUntil(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                var r = Machine.slotAttr[i];
                if (!stopped[i] && r.sequence.IsComplete)
                {
                    stopped[i] = true;
                    order.Add(i);
                }
            }
            return mStops > 0;
        });
        Assert.Equal([0, 1, 2], order);
        Assert.Equal(3, mFix.host.Audio.Played.Count(n => n == AudioMgr.kSlotsEndName));
        // The looping start clip is a silent hook.
        Assert.DoesNotContain(AudioMgr.kSlotsStartName, mFix.host.Audio.Played);
    }

    [Fact]
    public void Every_roll_replays_the_same_sequence_from_the_rest_position()
    {
        Spin(SlotsRewardType.J);
        var reels = Machine.slotAttr;
        var first = reels.Select(r => r.sequence).ToArray();
        Assert.All(first, s => Assert.True(s.IsComplete));
        var rest = reels[0].mOriginalPos;
        // The strip travels down by all but four of its items: a strip of 20 would move 16 item
        // distances.
        Assert.Equal(rest - new Vector2(0, (SlotsPanel.kItemCount - 4) * SlotsPanel.kItemDistance), reels[0].mEnd2Position);

        var before = mStops;
        // Run is called directly, not through Spin, because the return to rest has to be seen
        // before a frame moves the reel.
        Machine.Run(SlotsRewardType.None, () => mStops++);
        // The first reel starts at once, back at rest with fresh images under the old position.
        Assert.Equal(rest, reels[0].Node.LocalPosition);
        mFix.host.RunFrame(SlotsFixture.kStepSeconds);
        Assert.True(reels[0].Node.LocalPosition.Y < rest.Y);
        Assert.True(reels[0].Node.LocalPosition.Y > rest.Y - SlotsPanel.kItemDistance);
        mFix.RunUntil(() => mStops > before, 5);
        for (var i = 0; i < reels.Length; i++)
        {
            // The sequences kept from the first spin must still be the reels' own after the
            // second.
            Assert.Equal(first[i], reels[i].sequence);
            Assert.Equal(reels[i].mEnd2Position, reels[i].Node.LocalPosition);
        }
    }

    [Fact]
    public void Opening_another_level_takes_its_symbols_in_place_and_renews_the_bag()
    {
        var array = Machine.showSprites;
        Machine.SetId(1011);
        Assert.Same(array, Machine.showSprites);
        Assert.Same(array, Machine.slotAttr[2].mSpriteList);
        Assert.Equal("1011_slot3", Machine.showSprites[2].Name);
        // The bag holds as many entries as there are symbols, so it is full and nothing has been
        // drawn from it for the new level.
        Assert.Equal(Machine.showSprites.Length, Machine.mRanSprite.LeftCount());
        Spin(SlotsRewardType.Item3);
        Assert.All(mFix.PayLine(), s => Assert.Equal("1011_slot3", s!.Name));
    }
}
