using Spinara.Host;
using Velbo.Internal;

namespace Velbo.Game;

public sealed partial class GameSession
{
    /// <summary>The SDK flags: attribution, sign-in, push, analytics, the device facade and the SDK configuration.</summary>
    public readonly SdkState Sdk = new();
}

/// <summary>What the device SDK wrappers keep for one game.</summary>
public sealed class SdkState
{
    public readonly VelboSdkState Velbo = new();
    public readonly AppsFlyerState AppsFlyer = new();
    public readonly SignInState SignIn = new();
    public readonly FireBaseState FireBase = new();
    public readonly OneSignalState OneSignal = new();
    public readonly MobileConfigState MobileConfig = new();
    public readonly PluginState Plugin = new();
    public readonly AndroidPluginState Android = new();
    public readonly MobileMonoState Mono = new();
}

/// <summary><see cref="VelboSDK"/>'s attribution flags, event sink and watchers.</summary>
public sealed class VelboSdkState
{
    public bool isOrganic = true;
    public Action<string, IReadOnlyDictionary<string, string>?>? trackSink;
    public string appsflyerId = "";
    public bool isInvite;
    public bool isOther;
    public bool isPushOpen;
    public Action<string>? onOneSingalReceiveSubscription;
    public bool sInit;
    public readonly List<Action<string>> sLooker = [];
}

/// <summary><see cref="TLAppsFlyer"/>'s start flag, customer user id and developer key.</summary>
public sealed class AppsFlyerState
{
    public bool sInit;
    public string sCustomerUserId = "";
    public string sDevKey = "";
}

/// <summary><see cref="TLWeiXin"/>'s settings, the sign-in's token and profile, and its listeners.</summary>
public sealed class SignInState
{
    public string sHost = "";
    public string kWXAppId = "";
    public string kWXSecret = "";
    public string code = "";
    public string token = "";
    public string openId = "";
    public string name = "";
    public int sex;
    public string headUrl = "";
    public Sprite? headSprite;
    public Action? onLoginCallback;
    public Action<string>? onLoginFailed;
    public Action? onUserDataCallback;
}

/// <summary><see cref="TLFireBase"/>'s start flags.</summary>
public sealed class FireBaseState
{
    public bool isInitOk;
    public bool sInit;
}

/// <summary><see cref="TLOneSignal"/>'s player id, start flag and the tags as last sent.</summary>
public sealed class OneSignalState
{
    public string sPlayerId = "";
    public bool sInit;
    public readonly Dictionary<string, string> sTags = new(StringComparer.Ordinal);
}

/// <summary><see cref="TMobileConfig"/>'s loaded asset, its entries by platform and the two overriding settings.</summary>
public sealed class MobileConfigState
{
    public TMobileConfig? sInstance;
    public readonly Dictionary<TMobilePlatform, TMobileData> sSDKDic = [];
    public string sMaxSdkKey = "";
    public string sPushAppId = "";
}

/// <summary><see cref="VelboPlugin"/>'s device facade and the ids it keeps.</summary>
public sealed class PluginState
{
    public VelboPlugin? sInstance;
    public string mUUID = "";
    public string mIdfa = "";
}

/// <summary><see cref="AndroidPlugin"/>'s device values once known, and the Java calls that failed (logged once).</summary>
public sealed class AndroidPluginState
{
    public string sLanguage = "", sBundleId = "", sTimeZone = "", sVersionName = "", sAndroidId = "", sMacAddress = "", sLocation = "";
    public int sVersionCode;
    public readonly HashSet<string> sFailed = [];
}

/// <summary>The receiver of the native side's messages.</summary>
public sealed class MobileMonoState
{
    public TMobileMono? sInstance;
}
