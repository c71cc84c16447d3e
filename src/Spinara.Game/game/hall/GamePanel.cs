using Spinara.Host;

namespace Velbo.Game;

/// <summary>Holds one reference to each game panel of the main scene; every screen reaches the others through <see cref="current"/>.</summary>
public class GamePanel : Component
{
    /// <summary>The current host's panel holder (null before the main scene is built).</summary>
    public static GamePanel current { get => GameSession.Current.Screens.current; set => GameSession.Current.Screens.current = value; }

    public HallPanel hallPanel = null!;
    public SlotsPanel slotsPanel = null!;
    public WheelPanel wheelPanel = null!;
    public SpinPanel spinPanel = null!;
    public BigWinPanel bigWinPanel = null!;
    public PassPanel passPanel = null!;
    public GiftPanel giftPanel = null!;
    public ItemPanel itemPanel = null!;
    public DollPanel dollPanel = null!;
    public TokenPanel tokenPanel = null!;
    public MenuPanel menuPanel = null!;
    public RatePanel ratePanel = null!;
    public TipsPanel tipsPanel = null!;
    public NetErrPanel netErrPanel = null!;
    public GuidePanel guidePanel = null!;
    public FloatTips floatTips = null!;

    protected override void OnCreate() => GameSession.Of(Host).Screens.current = this;

    protected override void OnDestroy()
    {
        var screens = GameSession.Of(Host).Screens;
        if (screens.current == this) screens.current = null!;
    }
}
