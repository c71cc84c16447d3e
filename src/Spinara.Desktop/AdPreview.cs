using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// <c>--ad-preview rewarded|full</c>: shows one stand-in ad in an empty window, again each time it closes, to
/// look at the overlay (with <c>--frames N --screenshot FILE</c> for a picture).
/// </summary>
public static class AdPreview
{
    public const string kUnitId = "preview-unit";

    public static bool TryParseKind(string? text, out AdFormat format)
    {
        format = AdFormat.Rewarded;
        if (string.Equals(text, "rewarded", StringComparison.OrdinalIgnoreCase)) return true;
        format = AdFormat.Interstitial;
        return string.Equals(text, "full", StringComparison.OrdinalIgnoreCase);
    }

    public static void Attach(DesktopHost host, AdFormat format)
    {
        var sdk = host.MaxSdk;
        void Load()
        {
            if (format == AdFormat.Rewarded) sdk.LoadRewardedAd(kUnitId);
            else sdk.LoadInterstitial(kUnitId);
        }
        sdk.SdkInitialized += _ => Load();
        sdk.RewardedAdLoaded += u => sdk.ShowRewardedAd(u);
        sdk.InterstitialLoaded += u => sdk.ShowInterstitial(u);
        sdk.RewardedAdHidden += _ => Load();
        sdk.InterstitialHidden += _ => Load();
        sdk.RewardedAdLoadFailed += (_, _) => Load();
        sdk.InterstitialLoadFailed += (_, _) => Load();
        host.Started += sdk.InitializeSdk;
    }
}
