using Spinara.Tests.App;
using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Hall;

/// <summary>Every draw takes the lowest value: shuffles keep their order and every card gets its badge.</summary>
public sealed class LowestRandom : IRandomSource
{
    public int Draws { get; private set; }

    public int NextInt(int minInclusive, int maxExclusive)
    {
        Draws++;
        return minInclusive;
    }

    public float Next01Inclusive()
    {
        Draws++;
        return 0;
    }
}

/// <summary>
/// A headless game with the shipped configuration (optionally edited), a fresh player and the main scene;
/// restarts keep the save file and the preferences, like a real process restart.
/// </summary>
public sealed class HallFixture : IDisposable
{
    static readonly string[] kKeptPrefs =
        [PlayerData.kInstallVersionKey, PlayerData.kInstallDateKey, GuideSys.kGuide1Key, GuideSys.kGuide2Key];

    readonly Action<JsonObject>? mEdit;
    public HeadlessHost Host { get; private set; }

    public HallFixture(DateTime pUtc, Action<JsonObject>? pEdit = null, bool pGuidePending = false)
    {
        mEdit = pEdit;
        Host = NewHost(pUtc);
        if (!pGuidePending) GuideSys.SaveGuide1();
    }

    HeadlessHost NewHost(DateTime pUtc)
    {
        var host = new HeadlessHost(pUtc) { Random = new LowestRandom() };
        TestBoot.Boot(host);
        ConfigFixture.Install(mEdit);
        // Game entry marks every install non-organic.
        VelboSDK.isOrganic = false;
        // Past the click debounce of a fresh clock.
        host.RunSeconds(1);
        return host;
    }

    public void Dispose() => Host.Dispose();

    public HallPanel Hall => GamePanel.current.hallPanel;
    public int Now => TimeUtil.GetUTCTimeStamp();
    public static int Gap => ConfigHelper.GetRecoverGap();

    /// <summary>Loads "SlotsMain" as the launch does.</summary>
    public void LoadScene()
    {
        GameBoot.RegisterScenes(Host.Scenes);
        Host.Scenes.LoadAsync(SlotsMainView.kSceneName, true);
        Host.RunFrame();
    }

    /// <summary>The scene, then the hall as game entry opens it (its first-frame step runs the show).</summary>
    public HallPanel Start()
    {
        _ = PlayerData.instance;
        LoadScene();
        HallController.ShowUI();
        Host.RunFrame();
        return Hall;
    }

    /// <summary>Wall clock and host clock move on together, one second at a time.</summary>
    public void Pass(int pSeconds)
    {
        for (var i = 0; i < pSeconds; i++)
        {
            Host.TimeSource.Advance(TimeSpan.FromSeconds(1));
            Host.RunSeconds(1);
        }
    }

    /// <summary>Sets the spins left of the given levels (records are made when missing) and saves.</summary>
    public static void SetLeft(int pLeft, params int[] pIds)
    {
        foreach (var id in pIds) PlayerData.game.GetDataWithCreate(id).leftCount = pLeft;
        PlayerData.Save();
    }

    public static int[] AllIds => [.. Enumerable.Range(GConst.kGKId1, GConst.kTotalTheme)];

    static void Flush() => EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppPause);

    /// <summary>Ends this process and starts another at <paramref name="pUtc"/> with the same save and preferences.</summary>
    public void Restart(DateTime pUtc)
    {
        Flush();
        var path = Path.Combine(Host.Paths.PrivateData, PlayerData.kFileName);
        var save = File.ReadAllBytes(path);
        var prefs = new Dictionary<string, int>();
        foreach (var key in kKeptPrefs)
            if (Host.Prefs.HasKey(key)) prefs[key] = Host.Prefs.GetInt(key);
        Host.Dispose();
        Host = NewHost(pUtc);
        File.WriteAllBytes(Path.Combine(Host.Paths.PrivateData, PlayerData.kFileName), save);
        foreach (var (key, value) in prefs) Host.Prefs.SetInt(key, value);
    }

    /// <summary>The cards shown in the list, in group order and card order.</summary>
    public List<GKAttr> ShownCards()
    {
        var list = new List<GKAttr>();
        foreach (var g in Hall.allGroup)
        {
            if (!g.ActiveSelf) continue;
            for (var i = 0; i < g.ChildCount; i++)
                if (g.GetChild(i).ActiveSelf && g.GetChild(i).Get<GKAttr>() is { } a) list.Add(a);
        }
        return list;
    }
}
