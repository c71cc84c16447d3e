using System.Globalization;
using System.Numerics;
using Spinara.Host;

/// <summary>
/// A frame-rate overlay: "FPS: " and the frames per second of real time, refreshed every
/// <see cref="kUpdateShowDeltaTime"/> seconds, in red at the top of the screen.
/// </summary>
public class FpsViewer : Component
{
    public const float kUpdateShowDeltaTime = 0.1f;
    public const float kFontSize = 30;
    public const string kPrefix = "FPS: ";
    public static readonly Vector2 kBox = new(100, 100);

    public double mLastUpdateShowTime;
    public int mFrameUpdate;
    public TextView mFontStyle = null!;
    /// <summary>The last rate, formatted "#0.00".</summary>
    public string mFps = "";

    /// <summary>The overlay in a box at (canvas width × 0.5 − 200, 0) from the top-left of <paramref name="pParent"/>.</summary>
    public static FpsViewer Build(Node pParent)
    {
        var node = pParent.CreateChild("FpsViewer", kBox);
        node.SetAnchor(new Vector2(0, 1));
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(DesignCanvas.Width * 0.5f - 200, 0);
        node.BlocksInput = false;
        var viewer = new FpsViewer
        {
            mFontStyle = node.Add(new TextView
            {
                Text = kPrefix, FontSize = kFontSize, Color = new Color(1, 0, 0), Align = TextAlign.UpperLeft, Rich = false,
            }),
        };
        return node.Add(viewer);
    }

    protected override void OnCreate() => mLastUpdateShowTime = Host.Clock.RealTimeSinceStartup;

    protected override void OnFrame()
    {
        mFrameUpdate++;
        var now = Host.Clock.RealTimeSinceStartup;
        var elapsed = now - mLastUpdateShowTime;
        if (elapsed < kUpdateShowDeltaTime) return;
        // Ten texts a second, only while the overlay is on: a diagnostic, not part of the game's frame.
        mFps = (mFrameUpdate / elapsed).ToString("#0.00", CultureInfo.InvariantCulture);
        mFontStyle.Text = kPrefix + mFps;
        mFrameUpdate = 0;
        mLastUpdateShowTime = now;
    }
}
