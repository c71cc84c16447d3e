using Spinara.Host;

namespace Velbo.Game;

/// <summary>The two one-time guides, remembered in the preferences.</summary>
public static class GuideSys
{
    public const string kGuide1Key = "guilde_viri_001";
    public const string kGuide2Key = "guilde_viri_002";

    public static int curGuide { get => GameSession.Current.Guide.curGuide; set => GameSession.Current.Guide.curGuide = value; }

    static IPreferenceStore Prefs => GameSession.Current.Host.Prefs;

    public static bool HasGuide1() => HasGuide1(GameSession.Current);

    /// <summary>As <see cref="HasGuide1()"/>, for code that holds its session (the first level asks every spin).</summary>
    public static bool HasGuide1(GameSession pSession) => pSession.Host.Prefs.GetInt(kGuide1Key) != 1;

    public static void SaveGuide1() => SaveGuide1(GameSession.Current);

    /// <summary>As <see cref="SaveGuide1()"/>, for code that holds its session.</summary>
    public static void SaveGuide1(GameSession pSession) => pSession.Host.Prefs.SetInt(kGuide1Key, 1);

    public static bool HasGuide2() => Prefs.GetInt(kGuide2Key) != 1;

    public static void SaveGuide2() => Prefs.SetInt(kGuide2Key, 1);

    /// <summary>
    /// The level a start opens over the hall for the first guide: the first level while the guide is pending,
    /// else 0. A first level whose spins are all used (the app ended during its last spin) can never finish the
    /// guide, so the guide is marked done and 0 is returned.
    /// </summary>
    public static int FirstGuideLevel() => FirstGuideLevel(GameSession.Current);

    /// <summary>As <see cref="FirstGuideLevel()"/>, for code that holds its session.</summary>
    public static int FirstGuideLevel(GameSession pSession)
    {
        if (!HasGuide1(pSession)) return 0;
        var first = pSession.Config.sConfig.config.firstLevel[0];
        var record = PlayerData.Of(pSession).mGame.FindGKData(first);
        if (record == null || record.leftCount > 0) return first;
        TLogger.Warning($"the first level {first} has no spin left while the first guide is pending; the guide is marked done");
        SaveGuide1(pSession);
        return 0;
    }

    /// <summary>Shows guide <paramref name="pType"/> when it applies; only guide 2 has a panel.</summary>
    public static void CheckGuide(int pType)
    {
        curGuide = 0;
        if (pType != 2 || !HasGuide2()) return;
        curGuide = 2;
        var panel = GuidePanel.current;
        if (panel == null)
        {
            TLogger.Error("GuideSys.CheckGuide: the guide panel is not built, guide 2 cannot be shown");
            return;
        }
        PanelMgr.OpenPanel(panel);
    }
}
