using System.Numerics;
using Spinara.Host;
using Velbo.Game;
using Color = Spinara.Host.Color;

/// <summary>The bar's nodes, built in code into the hall under the resource bar.</summary>
public sealed partial class NoticeManager
{
    public const float kBarHeight = 60;
    public const float kBarMargin = 14;
    /// <summary>Space between the bar's top and the resource bar's bottom edge.</summary>
    public const float kBarGap = 4;
    public const float kItemSpacing = 70;
    /// <summary>Inset of the scrolling area from the bar's rounded ends.</summary>
    const float kInset = 10;

    static readonly Color kBack = new(0.09f, 0.03f, 0.2f, 0.96f);
    static readonly Color kGold = Color.FromRgb(255, 204, 48);

    /// <summary>Scale of the node the bar makes room for (the hall's title) while the bar is shown.</summary>
    const float kRoomScale = 0.6f;

    Node? mBar, mBg, mStrip, mRoomFor;
    Vector2 mRoomPosition;

    float BarWidth => mStrip?.Parent is { } view ? view.Size.X : DesignCanvas.Width - 2 * (kBarMargin + kInset);

    /// <summary>The bar node, when built.</summary>
    public Node? Bar => mBar;

    /// <summary>Builds the bar under <paramref name="pParent"/> (a full-canvas panel), hidden until an activity
    /// runs. The bar node keeps <see cref="NoticeBar"/>, which scrolls it while the bar is shown. While shown, the
    /// bar takes the top of <paramref name="pRoomFor"/>'s place (a node with its pivot at its top), which then
    /// shrinks below the bar.</summary>
    public static Node Build(Node pParent, Node? pRoomFor = null)
    {
        var bar = pParent.CreateChild("NoticeManager", new Vector2(DesignCanvas.Width - 2 * kBarMargin, kBarHeight));
        bar.SetAnchor(new Vector2(0.5f, 1));
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = new Vector2(0, -(ResBar.kHeight + kBarGap));
        // Pointer presses go through to whatever is under the bar.
        bar.BlocksInput = false;

        var bg = bar.CreateChild("bg");
        bg.Stretch();
        bg.Add(new RectShape { Color = kBack, CornerRadius = kBarHeight / 2, OutlineWidth = 3, OutlineColor = kGold });
        var shine = bg.CreateChild("shine", new Vector2(DesignCanvas.Width - 2 * kBarMargin - 40, 3));
        shine.SetAnchor(new Vector2(0.5f, 1));
        shine.AnchoredPosition = new Vector2(0, -8);
        shine.Add(new RectShape { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 1.5f });

        var view = bar.CreateChild("view");
        view.Stretch();
        view.SizeDelta = new Vector2(-2 * kInset - kBarHeight / 2, 0);
        view.Add<ClipRect>();
        var strip = view.CreateChild("noticeItemParent", new Vector2(0, kBarHeight));
        strip.SetAnchor(new Vector2(0, 0.5f));
        strip.Pivot = new Vector2(0, 0.5f);

        var self = Instance;
        self.mRoomFor = pRoomFor;
        self.mRoomPosition = pRoomFor?.AnchoredPosition ?? Vector2.Zero;
        self.mBar = bar;
        self.mBg = bg;
        self.mStrip = strip;
        bar.Add<NoticeBar>();
        bg.SetActive(false);
        self.SetShownView(self.mShown);
        return bar;
    }

    void SetShownView(bool pShown)
    {
        mBar?.SetActive(pShown);
        if (mRoomFor == null) return;
        mRoomFor.LocalScale = pShown ? new Vector2(kRoomScale) : Vector2.One;
        mRoomFor.AnchoredPosition = pShown
            ? new Vector2(mRoomPosition.X, -(ResBar.kHeight + kBarGap + kBarHeight + kBarGap))
            : mRoomPosition;
    }

    void PlaceStrip()
    {
        if (mStrip != null) mStrip.AnchoredPosition = new Vector2(mX, 0);
    }
}

/// <summary>Scrolls the marquee bar each frame it is shown (real time, so a paused game clock does not stop it).</summary>
public sealed class NoticeBar : Component
{
    protected override void OnFrame() => NoticeManager.Instance.Scroll(Host.Clock.UnscaledDeltaTime);
}
