using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Asks the player to rate the game. Either answer marks the request answered ("rate_5_star" = 1), so it is
/// not asked again; the go button also opens the store page (setting Game:RateUrl).
/// </summary>
public class RatePanel : PanelBase
{
    public const string kAskText = "Enjoying the game?\nRate us 5 stars!";

    public Node backBtn = null!;
    public Node goBtn = null!;
    public Node stars = null!;

    /// <summary>"Later": the back key never opens the store page.</summary>
    public override Node? BackButton => backBtn;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static RatePanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "RatePanel", out var main);
        var panel = node.Add<RatePanel>();
        var window = PanelView.Window(main, new Vector2(600, 600), new Vector2(0, 20), "rate");
        panel.stars = window.CreateChild("stars", PanelArt.kStarsSize);
        panel.stars.AnchoredPosition = new Vector2(0, 120);
        PanelView.Image(panel.stars, PanelArt.kAtlas, PanelArt.kStars);
        PanelView.Label(window, "ask", new Vector2(520, 120), new Vector2(0, -10), kAskText, 40, Color.White);
        panel.backBtn = PanelView.BlueButton(window, "backBtn", new Vector2(-135, -185), "LATER", 240);
        panel.goBtn = PanelView.GreenButton(window, "goBtn", new Vector2(135, -185), "RATE", 240);
        PanelView.OnClick(panel.backBtn, panel.BackBtnClick);
        PanelView.OnClick(panel.goBtn, panel.GoBtnClick);
        node.SetActive(false);
        return panel;
    }

    public override void OnShow()
    {
        stars.KillTweens();
        stars.LocalScale = Vector2.One;
        stars.TweenScale(1.06f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnHide() => stars.KillTweens();

    public void BackBtnClick()
    {
        Host.Prefs.SetInt(GConst.kRateName, 1);
        PanelMgr.HidePanel(this, true);
    }

    public void GoBtnClick()
    {
        PanelMgr.HidePanel(this, true);
        Host.Prefs.SetInt(GConst.kRateName, 1);
        var url = GConst.kRateUrl;
        if (string.IsNullOrEmpty(url))
        {
            TLogger.Warning("RatePanel: no store page address (setting Game:RateUrl)");
            SpinaraController.TipUnlessOpened(false);
            return;
        }
        SpinaraController.TipUnlessOpened(Host.Urls.Open(url));
    }
}
