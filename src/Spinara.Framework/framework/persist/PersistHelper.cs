using System.Globalization;
using Spinara.Host;

namespace Velbo;

/// <summary>A typed front of the host's preference store, with the device identifier's key.</summary>
public static class PersistHelper
{
    /// <summary>The preference key of the device identifier.</summary>
    public const string kUdid = "qrhq_vqxku_9_gt";
    /// <summary>Identifiers of this length or shorter are not stored.</summary>
    public const int kMinUdidLength = 11;

    static IPreferenceStore Prefs => HostRegistry.Current.Prefs;

    public static void SetInt(string pKey, int pValue) => Prefs.SetInt(pKey, pValue);
    public static int GetInt(string pKey) => Prefs.GetInt(pKey, 0);

    public static void SetString(string pKey, string pValue) => Prefs.SetString(pKey, pValue ?? "");
    public static string GetString(string pKey) => Prefs.GetString(pKey, "");

    /// <summary>Stored as text in the invariant culture, so a change of the device's language cannot change it.</summary>
    public static void SetFloat(string pKey, float pValue) =>
        Prefs.SetString(pKey, pValue.ToString(CultureInfo.InvariantCulture));

    /// <summary>0 when absent or when the stored text is not a number.</summary>
    public static float GetFloat(string pKey)
    {
        var prefs = Prefs;
        if (!prefs.HasKey(pKey)) return 0;
        return float.TryParse(prefs.GetString(pKey, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public static void Delete(string pKey)
    {
        var prefs = Prefs;
        if (prefs.HasKey(pKey)) prefs.DeleteKey(pKey);
    }

    public static string LoadUDID() => Prefs.GetString(kUdid, "");

    /// <summary>Stores the identifier once: only when none is stored yet and the value is longer than 10
    /// characters. A stored identifier is never replaced.</summary>
    public static void SaveUDID(string pValue)
    {
        var prefs = Prefs;
        if (prefs.HasKey(kUdid) || pValue == null || pValue.Length < kMinUdidLength) return;
        prefs.SetString(kUdid, pValue);
    }
}
