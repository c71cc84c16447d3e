using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>
/// The receiver of the native side's messages, the persistent node "TMobileGameObject". Each Android message
/// (a JSON object with "cmd") is republished as <see cref="EventId.kMobileMsg"/> on the SDK channel with its
/// command and argument. An advertising-id message with an empty "gaid" is dropped: the stored id stays and the
/// device is not asked again from here, so a device without an id cannot start an endless message loop.
/// </summary>
public sealed class TMobileMono : Component
{
    public const string kGoName = JavaBridgeNames.Receiver;

    IJavaBridge? mBridge;

    public static TMobileMono current
    {
        get
        {
            var s = GameSession.Current.Sdk.Mono;
            if (s.sInstance is { IsDestroyed: false } live) return live;
            var go = Velbo.Kit.TransUtil.CreateDontSaveGo(kGoName);
            var made = go.Add<TMobileMono>();
            s.sInstance = made;
            made.Listen();
            return made;
        }
    }

    // The receiver of the game on this component's own host.
    MobileMonoState Own => GameSession.Of(Host).Sdk.Mono;

    protected override void OnCreate()
    {
        var s = Own;
        // A second receiver would hear every message twice.
        if (s.sInstance != null && s.sInstance != this && !s.sInstance.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        s.sInstance = this;
        Listen();
    }

    void Listen()
    {
        if (mBridge != null) return;
        mBridge = Host.JavaBridge;
        mBridge.NativeMessage += OnNativeMessage;
    }

    protected override void OnDestroy()
    {
        if (mBridge != null) mBridge.NativeMessage -= OnNativeMessage;
        mBridge = null;
        var s = Own;
        if (s.sInstance == this) s.sInstance = null;
    }

    void OnNativeMessage(string pReceiver, string pMethod, string pMsg)
    {
        if (pReceiver != kGoName) return;
        if (pMethod == JavaBridgeNames.AndroidMethod) OnReceiveAndroidData(pMsg);
        else if (pMethod == "OnReceiveIosData") OnReceiveIosData(pMsg);
    }

    public void OnReceiveAndroidData(string pMsg)
    {
        // The message may hold the advertising id: its length only.
        TLogger.Debug($"TT___OnReceiveAndroidData ({pMsg?.Length ?? 0} characters)");
        var data = GetData(pMsg ?? "");
        var cmd = ParseCmd(data["cmd"]);
        var arg = "";
        if (cmd == PluginCmd.Idfa)
        {
            var gaid = data["gaid"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            if (gaid.Length > 0) VelboPlugin.current.SetIdfa(gaid);
            arg = VelboPlugin.storedIdfa;
            if (arg.Length == 0)
            {
                TLogger.Debug("TT___ the device has no advertising id; nothing is reported");
                return;
            }
        }
        EventCenter.Get(GameElement.SDK).Dispatch(EventId.kMobileMsg, cmd, arg);
    }

    public void OnReceiveIosData(string pMsg)
    {
        TLogger.Debug($"TT___OnReceiveIosData ({pMsg?.Length ?? 0} characters)");
        _ = ParseCmd(GetData(pMsg ?? "")["cmd"]);
    }

    /// <summary>The message as a JSON object; {"cmd":0,"result":""} when it is not one.</summary>
    public static JsonObject GetData(string pMsg)
    {
        try
        {
            if (JsonNode.Parse(pMsg) is JsonObject obj) return obj;
            TLogger.Warning("TT____Parse OC/Android Data ERROR not a JSON object");
        }
        catch (JsonException ex)
        {
            TLogger.Warning("TT____Parse OC/Android Data ERROR " + ex.Message);
        }
        return new JsonObject { ["cmd"] = (int)PluginCmd.None, ["result"] = "" };
    }

    /// <summary>The command of a number or numeric text ("7"); <see cref="PluginCmd.None"/> otherwise.</summary>
    public static PluginCmd ParseCmd(object? pCmd)
    {
        var text = pCmd switch
        {
            null => "",
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            JsonNode n => n.ToJsonString(),
            _ => Convert.ToString(pCmd, CultureInfo.InvariantCulture) ?? "",
        };
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return (PluginCmd)value;
        TLogger.Warning("TT___Parse CMD Error \"" + (text.Length > 20 ? text[..20] : text) + "\" is not a number");
        return PluginCmd.None;
    }
}
