/*
 * Presses keys on the headless host over the game screen that SlotsFixture sets up, then reads
 * panels, counters and sound state. Press sends a key and runs the two frames it needs, Open shows
 * a panel and waits out its animation, and OpenLevel enters a level with a known spin count. Space
 * and Enter act as a tap on the main button of what is on screen, Escape closes a panel or opens
 * the menu from the hall, and M switches the sound.
 */
using Spinara.Host;
using Spinara.Tests.Game.Slots;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.App;

/// <summary>The keyboard on the game screen, end to end on the headless host: a key pressed, the screen read.</summary>
public sealed class GameKeysTests : IDisposable
{
    readonly SlotsFixture mFix = new();

    public void Dispose() => mFix.Dispose();

    GamePanel Game => mFix.game;

    /// <summary>The key in one frame; the tap it makes lands in the next.</summary>
    void Press(Key pKey)
    {
        mFix.host.PressKey(pKey);
        mFix.host.RunFrames(2, SlotsFixture.kStepSeconds);
    }

    /// <summary>Opens a panel and waits past its pop (and the half-second guards of the reward panels).</summary>
    void Open(PanelBase pPanel)
    {
        PanelMgr.OpenPanel(pPanel);
        mFix.host.RunSeconds(0.7);
        Assert.True(PanelMgr.IsShow(pPanel));
    }

    /// <summary>
    /// Looks at the node itself, which stays active while a panel is still closing, so tests run
    /// time between the key and a check that the panel is gone.
    /// </summary>
    static bool Up(PanelBase pPanel) => pPanel.Node.ActiveInHierarchy;

    void OpenLevel()
    {
        // Done before the level opens, so the first guide is no longer pending. The 5/5 check at
        // the end fixes the count from which the tests expect 4/5 after one spin.
        GuideSys.SaveGuide1();
        mFix.Open(GConst.kGKId3);
        mFix.host.RunSeconds(0.7); // the level has slid in
        Assert.Equal("5/5", mFix.CountText);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_presses_SPIN_in_a_level(Key pKey)
    {
        OpenLevel();
        // Queued before the key, because the spin takes its outcome from this random source; None
        // gives a spin without a reward.
        mFix.random.Enqueue(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
        Press(pKey);
        Assert.True(mFix.panel.isRunning);
        Assert.Equal("4/5", mFix.CountText);
        Assert.Equal(SlotsPanel.kTipsRunning, mFix.TipsText);
    }

    [Fact]
    public void A_key_presses_nothing_that_a_tap_could_not_reach()
    {
        OpenLevel();
        // Something over the whole screen, as a playing ad is.
        var cover = mFix.host.Stage.CreateChild("cover");
        cover.Stretch();
        // Fully transparent yet a raycast target: it hides nothing but takes the taps, so the
        // key's tap cannot reach the button below.
        cover.Add(new RectShape { Color = Color.Clear, RaycastTarget = true });
        Press(Key.Space);
        Assert.False(mFix.panel.isRunning);
        Assert.Equal("5/5", mFix.CountText);

        // With the cover gone the same key spins, which shows that the cover alone had blocked it.
        cover.Destroy();
        mFix.host.RunFrame();
        mFix.random.Enqueue(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
        Press(Key.Space);
        Assert.Equal("4/5", mFix.CountText);
    }

    [Fact]
    public void Space_collects_a_big_win_and_Escape_does_not_close_it()
    {
        // The amount is set before the panel opens and is credited on collection, hence the 150 in
        // the balance at the end.
        GameRuntimeData.dollarObtain = 150;
        var panel = Game.bigWinPanel;
        Open(panel);
        Press(Key.Escape);
        Assert.True(Up(panel));
        Assert.False(panel.Handled);

        Press(Key.Space);
        Assert.True(panel.Handled);
        // Handled is set by the press itself, while the closing takes time, so the panel is
        // checked only after two seconds.
        mFix.host.RunSeconds(2);
        Assert.False(Up(panel));
        Assert.Equal(150, PlayerData.asset.dollar);
    }

    [Fact]
    public void Enter_claims_the_first_gift()
    {
        var gift = Game.giftPanel;
        Open(gift);
        Press(Key.Enter);
        Assert.True(gift.Claimed);
        Assert.Equal(GiftPanel.kGiftCount, PlayerData.game.GetSpinWithCreate(SpinController.kFirstGiftId).count);
        mFix.host.RunSeconds(0.7);
        Assert.False(Up(gift));
    }

    [Fact]
    public void Escape_on_the_hall_opens_the_menu_and_then_closes_the_topmost_closable_panel_one_at_a_time()
    {
        Assert.True(Up(Game.hallPanel));
        Press(Key.Escape);
        mFix.host.RunSeconds(0.7);
        Assert.True(PanelMgr.IsShow(Game.menuPanel));

        // Opened on top of the menu, so the first Escape must take only this panel and leave the
        // menu for the second.
        Open(Game.dollPanel);
        Press(Key.Escape);
        mFix.host.RunSeconds(0.7);
        Assert.False(Up(Game.dollPanel));
        Assert.True(Up(Game.menuPanel));

        Press(Key.Escape);
        mFix.host.RunSeconds(0.7);
        Assert.False(Up(Game.menuPanel));
        Assert.True(Up(Game.hallPanel));
    }

    [Fact]
    public void Escape_in_a_level_leaves_it_alone()
    {
        OpenLevel();
        Press(Key.Escape);
        mFix.host.RunSeconds(0.7);
        Assert.True(PanelMgr.IsShow(mFix.panel));
        Assert.False(Up(Game.menuPanel));
    }

    [Fact]
    public void M_and_the_menus_sound_button_switch_all_sound_the_choice_is_kept_and_the_menu_shows_it()
    {
        var host = mFix.host;
        Assert.False(host.Audio.Muted);
        Press(Key.M);
        Assert.True(host.Audio.Muted);
        // The stored value is inverted: 1 means sound off, 0 means sound on.
        Assert.Equal(1, host.Prefs.GetInt(AudioMgr.kSoundOffKey));

        Open(Game.menuPanel);
        Assert.NotNull(host.FindText(MenuPanel.kSoundOffText));
        host.Click(Game.menuPanel.soundBtn);
        host.RunFrame(SlotsFixture.kStepSeconds);
        Assert.False(host.Audio.Muted);
        Assert.Equal(0, host.Prefs.GetInt(AudioMgr.kSoundOffKey));
        Assert.NotNull(host.FindText(MenuPanel.kSoundOnText));
        // The key while the menu is up: the menu follows.
        Press(Key.M);
        Assert.True(host.Audio.Muted);
        Assert.NotNull(host.FindText(MenuPanel.kSoundOffText));

        // The next start of the game screen takes the kept choice.
        host.Audio.Muted = false;
        // Removes the whole main view, not just the panel. The stored choice is still off while
        // the host was unmuted by hand, so the mute seen after the rebuild can only come from the
        // preference.
        Game.Node.Parent!.Destroy();
        host.RunFrame();
        var root = SlotsMainView.Build();
        root.SetParent(host.Stage);
        host.RunFrame();
        Assert.True(host.Audio.Muted);
        Assert.False(AudioMgr.instance!.isSoundOn);
    }
}
