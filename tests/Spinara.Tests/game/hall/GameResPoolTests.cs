/*
 * Checks the door animation, the pool's single instance and the floating tip on a headless host.
 * xUnit builds a new test object per test, so the tests do not share a HallFixture. They load the
 * main scene first, because GameResPool.sInstance and GamePanel.current are read right after it,
 * then run the host by frames or seconds to the moment they check.
 */
using Spinara.Host;
using Velbo.Game;

namespace Spinara.Tests.Game.Hall;

public sealed class GameResPoolTests : IDisposable
{
    readonly HallFixture mGame = new(new DateTime(2026, 1, 15, 8, 0, 0, DateTimeKind.Utc));

    public void Dispose() => mGame.Dispose();

    [Fact]
    public void The_door_closes_runs_the_callback_then_opens_and_hides()
    {
        mGame.LoadScene();
        var door = GameResPool.sInstance!.doorAnim;
        var log = new List<string>();

        // The callback records the door's state at the moment it is called, so one "closed" entry
        // proves both the order and the single call.
        GameResPool.ShowDoorIn(() => log.Add(door.IsClosed ? "closed" : "not closed"));
        Assert.True(door.Node.ActiveInHierarchy);
        // The door is drawn over everything else on the stage.
        Assert.Same(GameResPool.sInstance.Node, mGame.Host.Stage.Children[^1]);
        // The checks fall at 0.3 s (not closed, no callback), 0.7 s (callback done, door still
        // visible) and 1.3 s (hidden, leaves half a canvas width to each side).
        mGame.Host.RunSeconds(0.3);
        Assert.Empty(log);
        Assert.False(door.IsClosed);

        mGame.Host.RunSeconds(0.4);
        Assert.Equal(["closed"], log);
        Assert.True(door.Node.ActiveInHierarchy);

        mGame.Host.RunSeconds(0.6);
        Assert.Equal(["closed"], log);
        Assert.False(door.Node.ActiveSelf);
        Assert.Equal(-DesignCanvas.Width / 2, door.leftLeaf.AnchoredPosition.X);
        Assert.Equal(DesignCanvas.Width / 2, door.rightLeaf.AnchoredPosition.X);
    }

    [Fact]
    public void One_pool_survives_scene_changes_and_a_second_removes_its_own_node()
    {
        mGame.LoadScene();
        var pool = GameResPool.sInstance!;
        Assert.True(pool.Node.PersistAcrossScenes);
        Assert.Same(mGame.Host.Stage, pool.Node.Parent);

        var second = SlotsMainView.Build();

        Assert.Same(pool, GameResPool.sInstance);
        Assert.Null(second.Find("GameResPool"));
        mGame.Host.Scenes.UnloadAsync(SlotsMainView.kSceneName);
        mGame.Host.RunFrame();
        Assert.False(pool.Node.IsDestroyed);
        Assert.Same(pool, GameResPool.sInstance);
        Assert.Empty(mGame.Host.Log.Errors);
    }

    [Fact]
    public void A_floating_tip_sizes_its_background_to_the_text_and_drops_a_second_message_while_it_shows()
    {
        mGame.LoadScene();
        var tips = GamePanel.current.floatTips;

        FloatTips.Show("Not Enough Tokens");
        FloatTips.Show("Not Enough Coins");
        mGame.Host.RunFrames(2);

        Assert.NotNull(mGame.Host.FindText("Not Enough Tokens"));
        Assert.Null(mGame.Host.FindText("Not Enough Coins"));
        // The background is the text's preferred size plus 30 units on both axes.
        Assert.Equal(tips.label.PreferredSize + new System.Numerics.Vector2(30, 30), tips.img!.Node.SizeDelta);
        mGame.Host.RunSeconds(2);
        Assert.False(tips.Node.ActiveSelf);
        Assert.False(tips.IsShowing);
    }
}
