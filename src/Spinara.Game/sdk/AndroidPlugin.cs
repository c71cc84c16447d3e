using Spinara.Host;
using Velbo.Game;

namespace Velbo;

/// <summary>
/// The device facade over the Java bridge ("com.quarn.plugin.DeviceUtil" and "com.quarn.plugin.QuarnTool").
/// Device values are kept after the first non-empty answer (the version code: non-zero); the two ids are asked
/// until known. A failing Java call is logged once per method and answers the base value, so a device without
/// the plug-in still runs.
/// </summary>
public sealed class AndroidPlugin(IJavaBridge pBridge) : VelboPlugin
{
    static AndroidPluginState S => GameSession.Current.Sdk.Android;

    public IJavaBridge bridge => pBridge;

    public override string GetLanguage() => Cached(ref S.sLanguage, JavaBridgeNames.GetLanguage, base.GetLanguage);
    public override string GetBundleId() => Cached(ref S.sBundleId, JavaBridgeNames.GetBundleID, base.GetBundleId);
    public override string GetTimeZone() => Cached(ref S.sTimeZone, JavaBridgeNames.GetTimeZone, base.GetTimeZone);
    public override string GetVersionName() => Cached(ref S.sVersionName, JavaBridgeNames.GetVersionName, base.GetVersionName);
    public override string GetAndroidId() => Cached(ref S.sAndroidId, JavaBridgeNames.GetAndroidId, base.GetAndroidId);
    public override string GetMacAddress() => Cached(ref S.sMacAddress, JavaBridgeNames.GetMacAddress, base.GetMacAddress);
    public override string GetLocation() => Cached(ref S.sLocation, JavaBridgeNames.StartLocation, base.GetLocation);

    public override int GetVersionCode()
    {
        var s = S;
        if (s.sVersionCode != 0) return s.sVersionCode;
        var code = Guard(JavaBridgeNames.GetVersionCode, () => pBridge.CallInt(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetVersionCode), 0);
        if (code == 0) return base.GetVersionCode();
        return s.sVersionCode = code;
    }

    public override string GetUUID()
    {
        var id = Guard(JavaBridgeNames.GetUUID, () => pBridge.CallString(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetUUID), "") ?? "";
        TLogger.Debug($"TT___mUUID {LogText.Id(id)}");
        return id;
    }

    /// <summary>The advertising id once the device has sent it; until then asks for it and answers "".</summary>
    public override string GetIdfa()
    {
        if (mIdfa.Length > 0) return mIdfa;
        Guard(JavaBridgeNames.GetGAID, () =>
        {
            pBridge.Call(JavaBridgeNames.DeviceUtil, JavaBridgeNames.GetGAID);
            return 0;
        }, 0);
        return "";
    }

    public override bool SendEmail(string pTo, string pContent)
    {
        var to = pTo?.Trim() ?? "";
        if (!UrlOpener.IsPlainMailAddress(to)) return base.SendEmail(to, pContent);
        return Guard(JavaBridgeNames.OpenEmail, () =>
        {
            pBridge.Call(JavaBridgeNames.QuarnTool, JavaBridgeNames.OpenEmail, to, pContent ?? "");
            return true;
        }, false);
    }

    public override void ShakePhone(long pMills, int pAmplitude) => Guard(JavaBridgeNames.ShakePhone, () =>
    {
        pBridge.Call(JavaBridgeNames.QuarnTool, JavaBridgeNames.ShakePhone, pMills, pAmplitude);
        return 0;
    }, 0);

    public override void LongShakePhone() => ShakePhone(30, 30);

    string Cached(ref string pCache, string pMethod, Func<string> pBase)
    {
        if (pCache.Length > 0) return pCache;
        var value = Guard(pMethod, () => pBridge.CallString(JavaBridgeNames.DeviceUtil, pMethod), "") ?? "";
        if (value.Length == 0) return pBase();
        return pCache = value;
    }

    static T Guard<T>(string pMethod, Func<T> pCall, T pFallback)
    {
        try
        {
            return pCall();
        }
        catch (JavaBridgeException ex)
        {
            if (S.sFailed.Add(pMethod)) TLogger.Warning($"TT___ Java call {pMethod} failed: {ex.Message}; the base value is used");
            return pFallback;
        }
    }
}
