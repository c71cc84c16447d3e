using Spinara.Host;

namespace Velbo.Game;

/// <summary>Builds the main scene "SlotsMain": the sprite pool and the holder of every game panel.</summary>
public static class SlotsMainView
{
    public const string kSceneName = "SlotsMain";

    public static void Register(ISceneHost pScenes) => pScenes.Register(kSceneName, Build);

    public static Node Build()
    {
        var root = new Node("SlotsMainRoot");
        root.SizeDelta = DesignCanvas.Size;
        // First, so the sprites (drawn art and stand-ins) are registered before any panel looks one up.
        root.CreateChild("GameResPool").Add<GameResPool>();
        var panels = root.CreateChild("GamePanel");
        panels.Stretch();
        var game = panels.Add<GamePanel>();
        game.hallPanel = HallPanel.Build(panels);
        game.slotsPanel = SlotsPanel.Build(panels);
        // Later panels draw over earlier ones: the wheels over the level, the small panels over both.
        game.wheelPanel = WheelPanel.Build(panels);
        game.spinPanel = SpinPanel.Build(panels);
        game.bigWinPanel = BigWinPanel.Build(panels);
        game.passPanel = PassPanel.Build(panels);
        game.giftPanel = GiftPanel.Build(panels);
        game.itemPanel = ItemPanel.Build(panels);
        game.dollPanel = DollPanel.Build(panels);
        game.tokenPanel = TokenPanel.Build(panels);
        game.menuPanel = MenuPanel.Build(panels);
        game.ratePanel = RatePanel.Build(panels);
        game.tipsPanel = TipsPanel.Build(panels);
        game.netErrPanel = NetErrPanel.Build(panels);
        game.guidePanel = GuidePanel.Build(panels);
        game.floatTips = FloatTips.Build(panels);
        AudioMgr.Create(root);
        // The keyboard presses the buttons of the panels above.
        root.CreateChild(nameof(GameKeys)).Add<GameKeys>();
        // The lottery and the backend client run while this scene lives.
        root.CreateChild(nameof(LottoManager)).Add<LottoDriver>();
        return root;
    }
}
