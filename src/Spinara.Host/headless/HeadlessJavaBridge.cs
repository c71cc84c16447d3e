namespace Spinara.Host.Headless;

/// <summary>
/// The Java bridge on the headless host: scripted answers by method name, every call recorded in order, and
/// the advertising-id message sent after <see cref="GaidDelaySeconds"/> of the host clock (at least one frame).
/// A method listed in <see cref="Failing"/> throws as a failing Java call does. E-mail goes through the host's
/// URL opener, as on the desktop.
/// </summary>
public sealed class HeadlessJavaBridge(IHostClock clock, IHostLoop loop, IUrlOpener urls, IHostLog log)
    : JavaBridgeCore(clock, loop, urls, log)
{
    public Dictionary<string, string> Strings { get; } = new()
    {
        [JavaBridgeNames.GetLanguage] = "EN-US",
        [JavaBridgeNames.GetTimeZone] = "Europe/Berlin",
        [JavaBridgeNames.GetBundleID] = "com.example.headless",
        [JavaBridgeNames.GetVersionName] = "1.0.0",
        [JavaBridgeNames.GetAndroidId] = "0123456789abcdef",
        [JavaBridgeNames.GetUUID] = "00000000-0000-4000-8000-000000000001",
    };

    /// <summary>0 leaves the game its own build number.</summary>
    public int VersionCode { get; set; }
    public string Gaid { get; set; } = "00000000-0000-4000-8000-0000000000a1";
    public double GaidDelaySeconds { get; set; } = 0.5;
    public HashSet<string> Failing { get; } = [];
    /// <summary>Each call as "Class.Method" or "Class.Method(arg, arg)".</summary>
    public List<string> Calls { get; } = [];

    public int CountOf(string method) => Calls.Count(c => c.EndsWith("." + method, StringComparison.Ordinal) ||
        c.Contains("." + method + "(", StringComparison.Ordinal));

    /// <summary>Sends a native message to the receiver as the device would, after the given delay.</summary>
    public void SendNative(string message, double delaySeconds = 0) => Send(message, delaySeconds);

    void Note(string method, object[]? args = null)
    {
        var cls = method is JavaBridgeNames.OpenEmail or JavaBridgeNames.ShakePhone ? JavaBridgeNames.QuarnTool : JavaBridgeNames.DeviceUtil;
        Calls.Add(args is { Length: > 0 } ? $"{cls}.{method}({string.Join(", ", args)})" : $"{cls}.{method}");
        if (Failing.Contains(method)) throw new JavaBridgeException($"{method} failed (scripted)");
    }

    protected override string? AnswerString(string method)
    {
        Note(method);
        return Strings.GetValueOrDefault(method, "");
    }

    protected override int AnswerInt(string method)
    {
        Note(method);
        return VersionCode;
    }

    protected override void RequestGaid()
    {
        Note(JavaBridgeNames.GetGAID);
        Send(GaidMessage(Gaid), GaidDelaySeconds);
    }

    protected override void OpenEmail(string to, string body)
    {
        Note(JavaBridgeNames.OpenEmail, [to, body]);
        base.OpenEmail(to, body);
    }

    protected override void ShakePhone(long ms, int amplitude) => Note(JavaBridgeNames.ShakePhone, [ms, amplitude]);
}
