namespace Velbo
{
    public enum AdType
    {
        Splash = 1,
        /// <summary>Full-screen interstitial.</summary>
        Full = 2,
        /// <summary>Rewarded video.</summary>
        Reward = 3,
        Native = 4,
    }

    /// <summary>The ad network behind the facade.</summary>
    public enum AdRuntime
    {
        Editor = 0,
        IronSource = 1,
        Mopub = 2,
        Union = 3,
        TapOn = 4,
        Dummy = 5,
        AdTiming = 6,
        Max = 7,
    }

    /// <summary>Where one ad instance stands.</summary>
    public enum AdLifeState
    {
        /// <summary>Idle, not loaded; may be queued for loading.</summary>
        None = 0,
        RequestLoad = 1,
        /// <summary>The network is loading, or a retry is scheduled.</summary>
        Loading = 2,
        Loaded = 3,
        /// <summary>Ready, and queued to announce it (still counts as ready).</summary>
        RequestReady = 4,
        /// <summary>Queued for showing, or showing.</summary>
        RequestShow = 5,
        /// <summary>The show has ended; its result is being finalised.</summary>
        Complate = 6,
        /// <summary>Queued to deliver the show's result.</summary>
        RequestFinish = 7,
    }

    public enum AdLoadResult
    {
        Success = 1,
        Failed = 2,
    }

    /// <summary>What happened during one show; cleared when the show starts.</summary>
    [Flags]
    public enum AdShowResult
    {
        None = 0,
        Expire = 1,
        Shown = 2,
        Clicked = 4,
        FailedToPlay = 8,
        ReceivedReward = 16,
        Closed = 32,
        Impression = 64,
        Failure = 128,
        /// <summary>The show earns nothing (self-served ads): no impression is reported.</summary>
        NoPurchase = 256,
    }

    /// <summary>The one result a show request hands to its caller.</summary>
    public enum AdErrorCode
    {
        /// <summary>The show ended with the reward.</summary>
        None = 0,
        CanNotLoad = 1,
        /// <summary>Nothing of that type is ready (answered at once, inside the show call).</summary>
        Loading = 2,
        /// <summary>The unit id names no instance.</summary>
        NotInstance = 3,
        /// <summary>Set by the failure hooks; always replaced by <see cref="NoImpressionData"/> before delivery.</summary>
        ShowErr = 4,
        /// <summary>The show ended without the reward: closed early, failed to play, or expired.</summary>
        NoImpressionData = 5,
    }

    /// <summary>One configured ad unit: its type and the network's unit ids, in order.</summary>
    public sealed class AdUnit
    {
        public AdType type;
        public List<string> ids;

        /// <summary>From one text: the ids are separated by ';', empty pieces are dropped.</summary>
        public AdUnit(AdType pType, string pIds)
        {
            type = pType;
            ids = [.. (pIds ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)];
        }

        /// <summary>From a ready list, taken as it is.</summary>
        public AdUnit(AdType pType, List<string> pIds)
        {
            type = pType;
            ids = pIds ?? [];
        }
    }
}

namespace Velbo.Internal
{
    /// <summary>
    /// The record handed to every impression listener. The runtime owns one for its lifetime and hands the same
    /// object to each listener, which may change it; touch it on the main thread only.
    /// </summary>
    public sealed class AdImpressionData
    {
        public const string kNone = "NONE";

        public string mRevalue = "0";
        public string mNetworkName = kNone;
        public string mGroupId = kNone;
        public string mPlacementId = kNone;
        public string mUnitId = kNone;

        /// <summary>Revenue of the last impression, as decimal text.</summary>
        public string revalue { get => mRevalue; set => mRevalue = value ?? ""; }
        public string networkName { get => mNetworkName; set => mNetworkName = value ?? ""; }
        public string groupId { get => mGroupId; set => mGroupId = value ?? ""; }
        public string placementId { get => mPlacementId; set => mPlacementId = value ?? ""; }
        public string unitId { get => mUnitId; set => mUnitId = value ?? ""; }

        /// <summary>The five fields as one compact JSON object, under their field names, in declaration order.</summary>
        public string jsonData => new AdJsonText()
            .Member("mRevalue", mRevalue)
            .Member("mNetworkName", mNetworkName)
            .Member("mGroupId", mGroupId)
            .Member("mPlacementId", mPlacementId)
            .Member("mUnitId", mUnitId)
            .End();
    }
}
