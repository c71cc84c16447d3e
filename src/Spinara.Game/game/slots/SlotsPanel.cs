using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The slot level screen: the level's art, the jackpot, the reels, the start button and the spins left. A press
/// spends a spin; the spin is resolved in <see cref="OnSlotsEnd"/>, and the fifth one finishes the level.
/// </summary>
public partial class SlotsPanel : PanelBase
{
    public const string kTipsShow = "PRESS TO SPIN!";
    public const string kTipsRunning = "GOOD LUCK";
    public const string kTipsAgain = "SPIN AGAIN!";
    public const string kCountFormat = "{0}/{1}";
    public const float kSlideTime = 0.6f;
    /// <summary>The delay of the timer that makes the spin wheel's spin available (it fires one gap later).</summary>
    public const float kSpinReadyDelay = 0.1f;

    public ResBar resBar = null!;
    public Node mainUI = null!;
    public ImageView bgImg = null!;
    public ImageView titleImg = null!;
    /// <summary>The machine's body, tinted with the level's colour.</summary>
    public Graphic slotsBg = null!;
    public TextView numberLabel = null!;
    public TextView tipsLabel = null!;
    public TextView countLabel = null!;
    public ImageView targetIcon = null!;
    public bool isRunning;
    public Node startBtn = null!;

    public override Node? MainButton => startBtn;
    public SlotMachine slotMachine = null!;
    public GKData mPersistData = null!;
    public Node handGo = null!;
    public float height;
    public Vector2 mOldPos;

    Tween mSlide;

    public override void OnInit()
    {
        if (!data.hasInit)
        {
            resBar.SetType(2);
            height = Node.Size.Y;
            UClickListener.Get(startBtn).clickCallback = OnStartClick;
        }
        base.OnInit();
    }

    public override void OnShow()
    {
        handGo.SetActive(true);
        mOldPos = mainUI.LocalPosition;
        mPersistData = PlayerData.game.EnterGetGKData(SlotsController.curGKId);
        isRunning = false;
        RefreshUI();
        UpdateTips(1);
        RefreshCount();
        // The first guide opens the level in place, over the hall.
        if (GuideSys.HasGuide1()) return;
        mSlide.Kill();
        mainUI.LocalPosition = new Vector2(mOldPos.X, height);
        mSlide = mainUI.TweenMove(Vector2.Zero, kSlideTime).OnComplete(OnTweenOver);
    }

    /// <summary>The level's textures, colours, jackpot and jackpot symbol.</summary>
    public void RefreshUI()
    {
        var id = SlotsController.curGKId;
        var k = id - GConst.kGKId1;
        resBar.SetColor(ConfigHelper.GetTitleColor(id));
        bgImg.Sprite = GameResPool.GetBg(k);
        titleImg.Sprite = GameResPool.GetTitle(k);
        if (Color.TryParseHex(ConfigHelper.GetSlotsColor(id), out var tint)) slotsBg.Color = tint;
        numberLabel.Text = ConfigHelper.GetPriceStr(id);
        LayoutJackpot();
        targetIcon.Sprite = GameResPool.LoadSlotsSprite(SlotsRewardExtension.SymbolName(id, 3));
    }

    public void RefreshCount() =>
        countLabel.Text = string.Format(kCountFormat, mPersistData.leftCount, GConst.kTotalCount);

    public void UpdateTips(int pTag) => tipsLabel.Text = pTag switch
    {
        1 => kTipsShow,
        2 => kTipsRunning,
        _ => kTipsAgain,
    };

    public void OnStartClick(Node pGo, int pIndex)
    {
        if (isRunning || mPersistData.leftCount <= 0) return;
        handGo.SetActive(false);
        UpdateTips(2);
        isRunning = true;
        SlotsController.Run();
        RefreshCount();
    }

    /// <summary>The spin is resolved; after the last one the level is finished and the door leads on.</summary>
    public void OnSlotsEnd()
    {
        UpdateTips(3);
        if (mPersistData.leftCount == 0)
        {
            GamePanel.current.hallPanel.OnSlotsEndShow();
            GuideSys.SaveGuide1();
            PlayerData.game.AddFinishGK();
            GameRuntimeData.curGKId = 0;
            if (SpinController.LevelEarnsSpin()) UTimer.Second(OnSpinReady, kSpinReadyDelay, 1, 1);
            // The door runs in every case: it is the level screen's only way out.
            GameResPool.ShowDoorIn(DoorInComplete);
        }
        isRunning = false;
    }

    static void OnSpinReady()
    {
        SpinController.EarnSpin();
        GamePanel.current.hallPanel.ShowPhoneHandGo();
    }

    public void DoorInComplete()
    {
        PanelMgr.HidePanel(this, true);
        WheelController.ShowUI();
    }

    public void OnTweenOver() => GamePanel.current.hallPanel.TempHide();
}
