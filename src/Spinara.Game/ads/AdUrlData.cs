namespace Velbo.Internal;

/// <summary>The self-served ad configuration: {"allAds":[{"id","url","icon","target"}, …]}.</summary>
public sealed class AdAllData
{
    /// <summary>The ads, in order.</summary>
    public List<AdUrlData?>? allAds;
}

/// <summary>One self-served ad: its video, its icon and the page it advertises.</summary>
public sealed class AdUrlData
{
    /// <summary>The ad's id: with the video's address (its path), it names the cached video file.</summary>
    public string? id;
    /// <summary>Download address of the video (MP4).</summary>
    public string? url;
    /// <summary>Download address of the icon (PNG or JPEG).</summary>
    public string? icon;
    /// <summary>The page opened when the player taps the ad.</summary>
    public string? target;

    public override string ToString() => $"ad {id}";
}
