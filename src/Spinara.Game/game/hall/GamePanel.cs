/*
 * Gives screens a static way to reach the panels of the scene. The instance publishes itself in
 * current when created and withdraws when destroyed, so current is null outside that span. A reset
 * callback registered by the static constructor clears it too.
 */
using Spinara.Host;

namespace Velbo.Game;

/// <summary>Holds one reference to each game panel of the main scene; every screen reaches the others through <see cref="current"/>.</summary>
public class GamePanel : Component
{
    public static GamePanel current = null!;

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

    static GamePanel() => StaticReset.Register(() => current = null!);

    protected override void OnCreate() => current = this;

    protected override void OnDestroy()
    {
        // An instance created later may already have replaced this one; the check keeps its
        // reference intact.
        if (current == this) current = null!;
    }
}
