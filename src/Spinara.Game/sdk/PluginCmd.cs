namespace Velbo;

/// <summary>The messages exchanged with the native side. There is no 11.</summary>
public enum PluginCmd
{
    None = 0,
    Location = 1,
    Idfa = 2,
    HealthData = 3,
    LoadNative = 4,
    ShowNative = 5,
    CloseNative = 6,
    ShakePhone = 7,
    OpenHealth = 8,
    WxLogin = 9,
    AppleLogin = 10,
    LongShakePhone = 12,
}
