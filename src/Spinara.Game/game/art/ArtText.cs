using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// A fixed piece of lettering in drawn art, with its width measured once per font (the desktop font can be
/// reloaded with more glyphs, which changes widths), so painting a frame does not measure again. The pieces are
/// shared by every host in the process, so the measured width is kept with the font it was measured in and
/// replaced as a whole: a host never reads a width another host's font gave.
/// </summary>
public sealed class ArtText(string pText, float pSize)
{
    sealed class Measured(ITextMetrics pMetrics, int pVersion, float pWidth)
    {
        public readonly ITextMetrics Metrics = pMetrics;
        public readonly int Version = pVersion;
        public readonly float Width = pWidth;
    }

    Measured? mMeasured;

    public string Text { get; } = pText;
    public float Size { get; } = pSize;

    /// <summary>The width in the host's current font.</summary>
    public float Width
    {
        get
        {
            if (!GameSession.HasCurrent) return 0.6f * Size * Text.Length;
            var metrics = GameSession.Current.Host.TextMetrics;
            var version = metrics is ITextMetricsVersion v ? v.Version : 0;
            var measured = Volatile.Read(ref mMeasured);
            if (measured != null && ReferenceEquals(metrics, measured.Metrics) && version == measured.Version)
                return measured.Width;
            var width = metrics.Measure(Text, Size).X;
            Volatile.Write(ref mMeasured, new Measured(metrics, metrics is ITextMetricsVersion after ? after.Version : 0, width));
            return width;
        }
    }
}
