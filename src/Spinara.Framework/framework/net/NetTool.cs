using Spinara.Host;
using Spinara.Protocol;

namespace Velbo.Internal;

/// <summary>
/// The shared signed header set and its keys. The app key and the signing key are settings handed in by the
/// boot (<see cref="Configure"/>); they are never logged. Without two valid keys the set goes unsigned: the
/// refused key's header and the signature are empty, so the server refuses the request instead of the client
/// signing with a key nobody chose.
/// </summary>
public static class NetTool
{
    public const int kKeyLength = 16;

    sealed class State
    {
        public NetHeader? Header;
        public string AppKey = "";
        public string? SignKey;
        public bool Configured;
    }

    static State S => HostRegistry.State<State>();

    /// <summary>The shared set, made and initialised on first use.</summary>
    public static NetHeader header
    {
        get
        {
            if (S.Header != null) return S.Header;
            if (!S.Configured)
            {
                S.Configured = true;
                TLogger.Warning("NetTool: no app key and signing key were configured; signed requests go unsigned");
            }
            var made = new NetHeader();
            made.Init();
            return S.Header = made;
        }
    }

    /// <summary>The app key as sent, or empty when it was refused.</summary>
    internal static string appKey => S.AppKey;

    /// <summary>Sets both keys (16 lower-case hexadecimal characters each). A key of any other form is refused
    /// with one warning line (naming the setting, never its value) and the set goes unsigned. The shared set is
    /// made again at its next use, so it carries the new keys.</summary>
    public static void Configure(string? appKey, string? signKey)
    {
        S.Configured = true;
        S.Header = null;
        var appOk = IsKey(appKey);
        var signOk = IsKey(signKey);
        S.AppKey = appOk ? appKey! : "";
        S.SignKey = appOk && signOk ? signKey : null;
        if (appOk && signOk) return;
        var refused = !appOk && !signOk ? "the app key and the signing key are"
            : !appOk ? "the app key is" : "the signing key is";
        TLogger.Warning($"NetTool: {refused} not {kKeyLength} lower-case hexadecimal characters; signed requests go unsigned");
    }

    /// <summary>Whether signed requests carry a signature.</summary>
    public static bool isSigned => S.SignKey != null;

    /// <summary>Refreshes the shared set for <paramref name="pBodyContent"/> and returns it: the same map every
    /// time, so a caller that keeps it copies it first (the network manager does).</summary>
    public static OrderedDictionary<string, string> GetHeaderJson(string? pBodyContent) => header.Refresh(pBodyContent);

    /// <summary>The protocol's signature of the text under the signing key; empty when unsigned.</summary>
    public static string SignHeader(string pHeaderStr) =>
        S.SignKey is { } key ? SignedHeaders.Sign(pHeaderStr, key) : "";

    /// <summary>"NONE" offline, "WIFI" on a local network, "4G" on any other.</summary>
    public static string NetworkType() => HostRegistry.Current.Device.Reachability switch
    {
        NetworkReachability.None => SignedHeaderNames.kNetworkNone,
        NetworkReachability.Local => SignedHeaderNames.kNetworkWifi,
        _ => SignedHeaderNames.kNetworkCarrier,
    };

    /// <summary>Makes a copied signed set ready for a new attempt: new network type, time stamp, request id and
    /// nonce, and a new signature. A map without a "signature" is not a signed set and is left alone.</summary>
    internal static void RenewSigned(IDictionary<string, string> pHeaders)
    {
        if (!pHeaders.ContainsKey(SignedHeaderNames.Signature)) return;
        NetHeader.Renew(pHeaders);
        pHeaders[SignedHeaderNames.Signature] = SignHeader(NetHeader.SignField(pHeaders));
    }

    static bool IsKey(string? pKey)
    {
        if (pKey is not { Length: kKeyLength }) return false;
        foreach (var c in pKey)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
