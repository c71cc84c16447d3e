using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Velbo.Internal;
using Velbo.Share;

namespace Velbo.Game;

/// <summary>What a platform head tells the boot about itself.</summary>
public sealed class GameBootOptions
{
    /// <summary>Every tracked event is appended to <see cref="EventFileSink.kFileName"/> in the data folder, where an
    /// operator reads it. Tests that record events themselves turn it off.</summary>
    public bool EventFile { get; init; } = true;

    /// <summary>The screens answer what the saved records raise (the rating prompt, the lottery's progress). The
    /// simulator plays the rules alone and turns this off.</summary>
    public bool Screens { get; init; } = true;

    /// <summary>The head ships packed bundles in its shipped folder ("res", built with the desktop), and the game's
    /// sounds are taken from them; without the bundles (or with a damaged one) they come from the loose files.</summary>
    public bool AssetBundles { get; init; }
}

/// <summary>
/// The one place the game is wired: read this to see what the game is made of. A platform head makes a host
/// (the desktop window or the headless host of the tests), then
/// <code>
/// using var game = GameBoot.Configure(host, settings, options);
/// game.Start();   // registers the scenes and loads the launch scene
/// </code>
/// <see cref="Configure"/> hands the settings to the game's pieces (the save key, the store, redemption and support
/// addresses, the entry settings on the host, the mediation key), sends tracked events to
/// their sink, and subscribes the controllers to the events the saved records raise. Everything after that starts
/// from the launch scene (<see cref="MoLaunch"/>, then <see cref="SpinaraController.EnterGame"/>).
/// The simulator and the benchmarks boot through here too, so no piece is wired twice.
/// </summary>
public sealed class GameBoot : IDisposable
{
    readonly IHost mHost;
    readonly EventFileSink? mEvents;

    GameBoot(IHost pHost, GameSession pSession, EventFileSink? pEvents)
    {
        mHost = pHost;
        Session = pSession;
        mEvents = pEvents;
    }

    public IHost Host => mHost;

    /// <summary>The game's state on this host.</summary>
    public GameSession Session { get; }

    /// <summary>Wires the game on <paramref name="pHost"/> (which must be the current host) from <paramref name="pSettings"/>.</summary>
    public static GameBoot Configure(IHost pHost, IConfiguration pSettings, GameBootOptions? pOptions = null)
    {
        pOptions ??= new GameBootOptions();
        var session = GameSession.Of(pHost);
        // The player record's key (settings Save:Password and Save:Salt). Without it nothing is saved, so a
        // record written under another key is never overwritten.
        var save = SaveOptions.FromConfiguration(pSettings, out var saveError);
        if (save != null) SaveCrypto.Configure(save);
        else pHost.Log.Error("save settings: " + saveError + "; the player record will not be saved");
        // Addresses and ids: the store, rating, privacy and support pages (Game:*), the remote configuration,
        // the redemption page and the ad units, the marketing-activity backend with the app and package ids, and
        // the mediation SDK key and the push app id over the shipped file's empty ones. The backend client and the
        // lottery run on the main scene (LottoDriver).
        GameConstData.Configure(session, pSettings);
        pHost.Services.Set(EntrySettings.From(pSettings));
        // The marquee bar's scroll speed (Marquee:Speed).
        pHost.Services.Set(MarqueeSettings.From(pSettings, pHost.Log));
        TMobileConfig.Configure(session, pSettings);
        // The signed requests' app key and signing key, and the network-time address (Net:*).
        NetTool.Configure(pSettings["Net:AppKey"], pSettings["Net:SignKey"]);
        TimeUtil.Configure(pSettings["Net:TimeUrl"]);
        // The ad-worth partner's host, keys and nonce alphabet (Partner:*); the client itself stays dormant.
        WdApi.Configure(session, pSettings, pHost.Log);
        // The self-served video ads' configuration address (a development setting; empty: no self-served unit).
        // Read before the ads start (InitAd), which is when the unit is made.
        VelboAd.SetCustomAds(pSettings["Ads:CustomAdUrl"]?.Trim() ?? "");
        // Their cache's size limit and the latest moment their close button shows (Ads:CacheLimitMB, Ads:CloseCapSeconds).
        pHost.Services.Set(SelfServedAdSettings.From(pSettings, pHost.Log));
        // Tracked events: the attribution and analytics SDKs have no desktop form, so they land in a file.
        EventFileSink? events = null;
        if (pOptions.EventFile)
        {
            events = new EventFileSink(Path.Join(pHost.Paths.PrivateData, EventFileSink.kFileName), () => pHost.Time.UtcNow);
            session.Sdk.Velbo.trackSink = events.Write;
        }
        // The launch's SDK start: the advertising-id poll reads the device facade, then the device SDKs start.
        VelboApplication.idfaSource = static () => VelboPlugin.current.GetIdfa();
        VelboApplication.sdkStart = static () =>
        {
            VelboSDK.Init();
            LomiraMarket.Init();
        };
        TLAppsFlyer.Configure(session, pSettings[TLAppsFlyer.kDevKeySetting]);
        // Sign-in's OAuth address, app id and secret (Sdk:SignIn:*); nothing in the game signs in yet.
        TLWeiXin.Configure(session, pSettings);
        // Packed bundles: the manifest is read now; the sound library takes the bundled clips from there.
        if (pOptions.AssetBundles)
        {
            GameConfig.assetBundleMode = true;
            AssetMgr.instance.Init();
        }
        // The saved records raise events rather than calling screens; the controllers answer them.
        if (pOptions.Screens)
        {
            SpinaraController.Subscribe();
            LottoManager.Subscribe();
            LuckyDrawsAnim.Subscribe();
            NoticeManager.Subscribe();
            // A page the browser could not open shows a tip; once, however often the host is configured.
            pHost.Urls.OpenFailed -= SpinaraController.OnOpenFailed;
            pHost.Urls.OpenFailed += SpinaraController.OnOpenFailed;
        }
        return new GameBoot(pHost, session, events);
    }

    /// <summary>The game's code-built scenes: "Launch" and the main scene "SlotsMain".</summary>
    public static void RegisterScenes(ISceneHost pScenes)
    {
        LaunchView.Register(pScenes);
        SlotsMainView.Register(pScenes);
    }

    /// <summary>Registers the scenes and loads the launch scene; the game runs from there. Call it once the host's
    /// services are ready (on the desktop, when the window is open).</summary>
    public void Start()
    {
        RegisterScenes(mHost.Scenes);
        mHost.Scenes.LoadAsync(LaunchView.kSceneName, additive: false);
    }

    public void Dispose()
    {
        if (mEvents == null) return;
        // This game's sink, whichever host is current now.
        var sdk = Session.Sdk.Velbo;
        if (sdk.trackSink == mEvents.Write) sdk.trackSink = null;
        QuitStep.Run(mHost.Log, "closing " + EventFileSink.kFileName, mEvents.Dispose);
    }
}
