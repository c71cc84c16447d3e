using Velbo.Internal;

namespace Velbo.Game;

/// <summary>The ads' part: the ad facade with its runtime and what the last show reported.</summary>
public sealed partial class GameSession
{
    /// <summary>The ad facade (<see cref="VelboAd"/>) and the load retries (<see cref="AdInst"/>).</summary>
    public readonly AdsState Ads = new();
}

/// <summary>What <see cref="VelboAd"/> and <see cref="AdInst"/> hold.</summary>
public sealed class AdsState
{
    public EventCallback<AdType>? onAdLoaded;
    public EventCallback<AdImpressionData>? onAdShown;
    public AdRuntime adRuntime;
    public string mopubJson = "";
    public string customAdUrl = "";
    public AdShowResult lastShowResult;
    /// <summary>The runtime in use, once one started.</summary>
    public VelboAd? runtime;
    /// <summary>The empty stand-by runtime, made on first use.</summary>
    public DummyRuntime? dummy;
    /// <summary>The load retry index shared by every instance of every runtime.</summary>
    public int nextReloadIndex;
}
