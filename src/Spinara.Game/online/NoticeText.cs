using System.Numerics;
using Spinara.Host;
using Velbo.Kit;
using Color = Spinara.Host.Color;

/// <summary>
/// One notice on the marquee strip: a small framed picture ("mask/loadingHead", when the notice names one)
/// beside its text. The text is the backend's markup reduced by <see cref="MarkupText"/>; each run is one text
/// node in its colour and size. Bold is drawn as a one-pixel outline in the run's own colour (the game has one
/// font face); italic is kept in the runs but drawn upright, as the text command has no slant.
/// </summary>
public sealed class NoticeText
{
    public const float kPictureSize = 44;
    public const float kPictureGap = 10;
    public const float kFontSize = 26;
    const float kBoldWidth = 1;

    static readonly Color kText = Color.FromRgb(255, 250, 235);
    static readonly Color kFrame = Color.FromRgb(255, 204, 48);
    static readonly Color kSlot = Color.FromRgb(92, 40, 150);

    readonly IHost mHost;
    readonly List<MarkupRun> mRuns;
    readonly Node? mNode;
    ImageView? mPicture;
    ITexture? mTexture;

    public NoticeText(IHost pHost, Node? pStrip, string pMarkup, bool pHasPicture, float pX)
    {
        mHost = pHost;
        mRuns = MarkupText.Parse(pMarkup, kFontSize);
        HasPicture = pHasPicture;
        var x = pHasPicture ? kPictureSize + kPictureGap : 0;
        var widths = new float[mRuns.Count];
        for (var i = 0; i < mRuns.Count; i++)
        {
            var run = mRuns[i];
            widths[i] = pHost.TextMetrics.Measure(run.Text, run.Size).X + (run.Bold ? 2 * kBoldWidth : 0);
            x += widths[i];
        }
        Width = x;
        if (pStrip != null) mNode = BuildNode(pStrip, pX, widths);
    }

    public float Width { get; }
    public bool HasPicture { get; }
    public IReadOnlyList<MarkupRun> Runs => mRuns;
    public Node? Node => mNode;
    public bool IsDestroyed { get; private set; }
    /// <summary>The downloaded picture, once shown.</summary>
    public ITexture? Picture => mTexture;

    /// <summary>The text the player reads.</summary>
    public string PlainText => string.Concat(mRuns.Select(r => r.Text));

    Node BuildNode(Node pStrip, float pX, float[] pWidths)
    {
        var item = pStrip.CreateChild("NoticeText", new Vector2(Width, NoticeManager.kBarHeight));
        item.SetAnchor(new Vector2(0, 0.5f));
        item.Pivot = new Vector2(0, 0.5f);
        item.AnchoredPosition = new Vector2(pX, 0);
        float x = 0;
        if (HasPicture)
        {
            var mask = item.CreateChild("mask", new Vector2(kPictureSize, kPictureSize));
            mask.SetAnchor(new Vector2(0, 0.5f));
            mask.Pivot = new Vector2(0, 0.5f);
            mask.Add(new RectShape { Color = kSlot, CornerRadius = kPictureSize / 2 });
            mask.Add<ClipRect>();
            var head = mask.CreateChild("loadingHead");
            head.Stretch();
            mPicture = head.Add(new ImageView());
            head.SetActive(false);
            var frame = mask.CreateChild("frame");
            frame.Stretch();
            frame.Add(new RectShape { Fill = false, CornerRadius = 10, OutlineWidth = 3, OutlineColor = kFrame });
            x = kPictureSize + kPictureGap;
        }
        for (var i = 0; i < mRuns.Count; i++)
        {
            var run = mRuns[i];
            var n = item.CreateChild("text" + i, new Vector2(pWidths[i], NoticeManager.kBarHeight));
            n.SetAnchor(new Vector2(0, 0.5f));
            n.Pivot = new Vector2(0, 0.5f);
            n.AnchoredPosition = new Vector2(x, 0);
            var colour = run.Color ?? kText;
            n.Add(new TextView
            {
                Text = run.Text, FontSize = run.Size, Color = colour, Rich = false, Align = TextAlign.MiddleLeft,
                Outline = run.Bold, OutlineWidth = kBoldWidth, OutlineColor = colour,
            });
            x += pWidths[i];
        }
        return item;
    }

    /// <summary>Shows a decoded picture; the item takes it over and frees it when destroyed.</summary>
    public void SetHeadIcon(ITexture pTexture)
    {
        if (IsDestroyed)
        {
            mHost.Images.Release(pTexture);
            return;
        }
        if (mTexture != null) mHost.Images.Release(mTexture);
        mTexture = pTexture;
        if (mPicture == null) return;
        mPicture.Sprite = Sprite.FromTexture("marqueeHead", pTexture);
        mPicture.Node.SetActive(true);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        mNode?.Destroy();
        if (mTexture != null) mHost.Images.Release(mTexture);
        mTexture = null;
        mPicture = null;
    }
}
