using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// A fixed piece of lettering in drawn art, with its width measured once per font (the desktop font can be
/// reloaded with more glyphs, which changes widths), so painting a frame does not measure again.
/// </summary>
public sealed class ArtText(string pText, float pSize)
{
    ITextMetrics? mMetrics;
    int mVersion;
    float mWidth;

    public string Text { get; } = pText;
    public float Size { get; } = pSize;

    /// <summary>The width in the host's current font.</summary>
    public float Width
    {
        get
        {
            if (!HostRegistry.HasHost) return 0.6f * Size * Text.Length;
            var metrics = HostRegistry.Current.TextMetrics;
            var version = metrics is ITextMetricsVersion v ? v.Version : 0;
            if (!ReferenceEquals(metrics, mMetrics) || version != mVersion)
            {
                mWidth = metrics.Measure(Text, Size).X;
                mMetrics = metrics;
                mVersion = metrics is ITextMetricsVersion after ? after.Version : 0;
            }
            return mWidth;
        }
    }
}
