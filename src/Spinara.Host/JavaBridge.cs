namespace Spinara.Host;

/// <summary>
/// The device's Java side as the game's plug-in sees it: static methods called by class and method name, and
/// messages the native side sends back to a named receiver and method. Only the fixed classes and methods of
/// <see cref="JavaBridgeNames"/> are answered; any other name is refused with <see cref="JavaBridgeException"/>,
/// so a name that comes from outside input never reaches the device. Messages are raised on the main thread,
/// at least one frame after the call that caused them.
/// </summary>
public interface IJavaBridge
{
    string CallString(string className, string method);
    int CallInt(string className, string method);
    /// <summary>A call without an answer; the arguments are the method's, in order (string, long or int).</summary>
    void Call(string className, string method, params object[] args);

    /// <summary>A native message: receiver object name, method name and the message text.</summary>
    event Action<string, string, string>? NativeMessage;
}

/// <summary>A Java call that failed (unknown class or method, wrong arguments, or the device refused).</summary>
public sealed class JavaBridgeException(string message) : Exception(message);

/// <summary>The classes and methods the plug-in calls, and the receiver of the native messages.</summary>
public static class JavaBridgeNames
{
    public const string DeviceUtil = "com.quarn.plugin.DeviceUtil";
    public const string QuarnTool = "com.quarn.plugin.QuarnTool";

    public const string GetLanguage = "GetLanguage";
    public const string GetGAID = "GetGAID";
    public const string GetBundleID = "GetBundleID";
    public const string GetTimeZone = "GetTimeZone";
    public const string GetVersionName = "GetVersionName";
    public const string GetVersionCode = "GetVersionCode";
    public const string GetAndroidId = "GetAndroidId";
    public const string GetMacAddress = "GetMacAddress";
    public const string GetUUID = "GetUUID";
    public const string StartLocation = "StartLocation";
    public const string OpenEmail = "OpenEmail";
    public const string ShakePhone = "ShakePhone";

    public const string Receiver = "TMobileGameObject";
    public const string AndroidMethod = "OnReceiveAndroidData";

    static readonly string[] sStringMethods =
        [GetLanguage, GetBundleID, GetTimeZone, GetVersionName, GetAndroidId, GetMacAddress, GetUUID, StartLocation];

    public static bool IsStringMethod(string className, string method) =>
        className == DeviceUtil && Array.IndexOf(sStringMethods, method) >= 0;

    public static bool IsIntMethod(string className, string method) => className == DeviceUtil && method == GetVersionCode;

    public static bool IsVoidMethod(string className, string method) =>
        (className == DeviceUtil && method == GetGAID) || (className == QuarnTool && method is OpenEmail or ShakePhone);

    public static JavaBridgeException Unknown(string className, string method) =>
        new($"no Java method {className}.{method}");
}

/// <summary>
/// What both stand-ins share: the fixed-name check and the native messages, delivered by a frame pass no sooner
/// than their due time on the host's real clock and never in the frame of the call.
/// </summary>
public abstract class JavaBridgeCore : IJavaBridge, IDisposable
{
    readonly record struct Pending(string Receiver, string Method, string Message);

    readonly IDisposable mPass;
    readonly LaterQueue<Pending> mPending;
    readonly Action<Pending> mDeliver;

    protected JavaBridgeCore(IHostClock clock, IHostLoop loop, IUrlOpener urls, IHostLog log)
    {
        mPending = new LaterQueue<Pending>(clock);
        mDeliver = Deliver;
        Urls = urls;
        Log = log;
        mPass = loop.Add(Phase.Frame, PhaseOrder.MainThreadQueues, Pump);
    }

    protected IUrlOpener Urls { get; }
    protected IHostLog Log { get; }

    public event Action<string, string, string>? NativeMessage;

    /// <summary>Where the calls and messages are recorded (sdk name "JavaBridge"), or null.</summary>
    public ISdkRecorder? Recorder { get; set; }

    /// <summary>Messages waiting for their time.</summary>
    public int PendingMessages => mPending.Count;

    public string CallString(string className, string method)
    {
        if (!JavaBridgeNames.IsStringMethod(className, method)) throw JavaBridgeNames.Unknown(className, method);
        Recorder?.Record("JavaBridge", className + "." + method);
        return AnswerString(method) ?? "";
    }

    public int CallInt(string className, string method)
    {
        if (!JavaBridgeNames.IsIntMethod(className, method)) throw JavaBridgeNames.Unknown(className, method);
        Recorder?.Record("JavaBridge", className + "." + method);
        return AnswerInt(method);
    }

    public void Call(string className, string method, params object[] args)
    {
        if (!JavaBridgeNames.IsVoidMethod(className, method)) throw JavaBridgeNames.Unknown(className, method);
        // The e-mail body names the user: only the call is kept.
        Recorder?.Record("JavaBridge", className + "." + method);
        args ??= [];
        switch (method)
        {
            case JavaBridgeNames.GetGAID:
                RequestGaid();
                break;
            case JavaBridgeNames.OpenEmail:
                if (args.Length != 2 || args[0] is not string to || args[1] is not string body)
                    throw new JavaBridgeException("OpenEmail takes (string to, string body)");
                OpenEmail(to, body);
                break;
            case JavaBridgeNames.ShakePhone:
                if (args.Length != 2 || !TryLong(args[0], out var ms) || args[1] is not int amplitude)
                    throw new JavaBridgeException("ShakePhone takes (long ms, int amplitude)");
                ShakePhone(ms, amplitude);
                break;
        }
    }

    static bool TryLong(object value, out long result)
    {
        (result, var ok) = value switch { long l => (l, true), int i => ((long)i, true), _ => (0L, false) };
        return ok;
    }

    protected abstract string? AnswerString(string method);
    protected abstract int AnswerInt(string method);
    /// <summary>Starts the advertising-id look-up; the answer goes out through <see cref="Send"/>.</summary>
    protected abstract void RequestGaid();

    /// <summary>The mail program through the opener: one plain address, the body escaped so it cannot add
    /// "&amp;cc=" or other fields.</summary>
    protected virtual void OpenEmail(string to, string body)
    {
        if (!UrlOpener.IsPlainMailAddress(to))
        {
            Log.Warning("OpenEmail: not one plain e-mail address; no message started");
            return;
        }
        Urls.Open("mailto:" + to + "?body=" + Uri.EscapeDataString(body));
    }

    protected virtual void ShakePhone(long ms, int amplitude) =>
        Log.Info($"ShakePhone {ms} ms, amplitude {amplitude} (this device does not vibrate)");

    /// <summary>Queues a message to the receiver, due <paramref name="delaySeconds"/> from now and after this frame.</summary>
    protected void Send(string message, double delaySeconds, string receiver = JavaBridgeNames.Receiver,
        string method = JavaBridgeNames.AndroidMethod) =>
        mPending.Add(new Pending(receiver, method, message), delaySeconds);

    /// <summary>The advertising-id message as the device sends it.</summary>
    protected static string GaidMessage(string gaid) =>
        "{\"cmd\":2,\"gaid\":" + System.Text.Json.JsonSerializer.Serialize(gaid ?? "") + "}";

    void Pump() => mPending.Drain(mDeliver);

    void Deliver(Pending p)
    {
        Recorder?.Record("JavaBridge", "message " + p.Receiver + "." + p.Method, new Dictionary<string, string> { ["message"] = p.Message });
        NativeMessage?.Invoke(p.Receiver, p.Method, p.Message);
    }

    public void Dispose()
    {
        mPass.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>No Java side on this host: every call fails as a missing class would.</summary>
public sealed class AbsentJavaBridge : IJavaBridge
{
    public static readonly AbsentJavaBridge Instance = new();

    public string CallString(string className, string method) => throw new JavaBridgeException("no Java bridge on this host");
    public int CallInt(string className, string method) => throw new JavaBridgeException("no Java bridge on this host");
    public void Call(string className, string method, params object[] args) =>
        throw new JavaBridgeException("no Java bridge on this host");

#pragma warning disable CS0067 // nothing to send
    public event Action<string, string, string>? NativeMessage;
#pragma warning restore CS0067
}
