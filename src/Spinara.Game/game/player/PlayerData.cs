using System.Globalization;
using System.Text.Json.Serialization;
using Spinara.Host;

namespace Velbo.Game;

public enum PlayerAssetType
{
    None = 1,
    Coin = 2,
    Dollar = 3,
}

/// <summary>
/// The saved player record in the encrypted file "we_d3_1". Loaded once, on first access, with the new-player
/// and new-day hooks; every change hands it to the saver, which writes it on its next pass or at the next pause.
/// </summary>
public class PlayerData
{
    public const string kFileName = "we_d3_1";
    public const string kEventNewDay = "NewDay";
    public const string kEventNewPlayer = "NewPlayer";
    public const string kInstallVersionKey = "game_installVersion";
    public const string kInstallDateKey = "game_installDate";

    public PlayerAccountData mAccount = new();
    public PlayerGameData mGame = new();
    public PlayerAssetData mAsset = new();
    [JsonIgnore] public List<PlayerBaseData> mAll = [];

    static PlayerData? sInstance;
    static EncryptedJsonSaver<PlayerData>? sSaver;
    // Economy simulator: a container set in place of the file, so simulated players never touch the disk.
    static IDataSaver<PlayerData>? sStore;

    static PlayerData() => StaticReset.Register(static () =>
    {
        sInstance = null;
        sSaver = null;
        sStore = null;
    });

    public static PlayerData instance
    {
        get
        {
            Load();
            return sInstance!;
        }
    }

    public static PlayerAccountData account => instance.mAccount;
    public static PlayerGameData game => instance.mGame;
    public static PlayerAssetData asset => instance.mAsset;

    /// <summary>The file container; made on first use, as it hooks into the current host's timers.</summary>
    public static EncryptedJsonSaver<PlayerData> sSaverInstance => sSaver ??= new EncryptedJsonSaver<PlayerData>(kFileName);

    /// <summary>Keeps the record in <paramref name="pSaver"/> instead of the file until the next host starts.
    /// Set before the first access (the economy simulator keeps its players in memory this way).</summary>
    public static void UseSaver(IDataSaver<PlayerData> pSaver) => sStore = pSaver;

    static IDataSaver<PlayerData> Store => sStore ?? sSaverInstance;

    /// <summary>Loads the stored record (out-of-range values clamped), or makes a new player's; then the day check and a save. Runs once.</summary>
    public static void Load()
    {
        if (sInstance != null) return;
        var stored = Store.Load(out var data);
        sInstance = data;
        data.Init();
        if (stored) data.ClampLoaded();
        // Counter tables inside the record ask for a save through the framework's hook.
        PersistBaseHook.sSaveRequest = Save;
        if (!stored)
        {
            data.CallEvent(kEventNewPlayer);
            _ = installVersion;
            _ = installDate;
        }
        CheckNewDay();
        Save();
    }

    /// <summary>Rebuilds the hook list. Sub-records or lists that a damaged file left empty are made anew.</summary>
    public void Init()
    {
        mAccount ??= new PlayerAccountData();
        mGame ??= new PlayerGameData();
        mAsset ??= new PlayerAssetData();
        mGame.gkData ??= [];
        mGame.spinData ??= [];
        mGame.boxReward ??= [];
        mGame.gkData.RemoveAll(static g => g == null);
        mGame.spinData.RemoveAll(static s => s == null);
        mAsset.CheckPending();
        mAll = [mAccount, mGame, mAsset];
    }

    /// <summary>Clamps every sub-record's values into range (<see cref="PlayerBaseData.ClampLoaded"/>).</summary>
    public void ClampLoaded()
    {
        foreach (var part in mAll) part.ClampLoaded();
    }

    public void CallEvent(string pEventName)
    {
        switch (pEventName)
        {
            case kEventNewDay:
                foreach (var part in mAll) part.OnNewDay();
                mAccount.loginDay++;
                break;
            case kEventNewPlayer:
                foreach (var part in mAll) part.OnNewPlayer();
                mAccount.loginDay = 0;
                break;
        }
    }

    /// <summary>True when the local date differs from the last start's (either way); the date is then stored.</summary>
    public bool CheckToday()
    {
        var today = Today();
        if (today == mAccount.lastLoginDate) return false;
        mAccount.lastLoginDate = today;
        return true;
    }

    /// <summary>Replaces the record with a fresh one and saves it.</summary>
    public static void ClearPlayerData()
    {
        _ = Store;
        sInstance = new PlayerData();
        sInstance.Init();
        Save();
    }

    public static void CheckNewDay()
    {
        var data = sInstance;
        if (data == null || !data.CheckToday()) return;
        data.CallEvent(kEventNewDay);
        Save();
    }

    /// <summary>Hands the record to the saver; written on its next pass.</summary>
    public static void Save()
    {
        if (sInstance != null) Store.Save(sInstance);
    }

    /// <summary>Hands the record to the saver and writes it now: for a change a crash must not undo (a drawn
    /// reward, its credit). Only a saver that keeps a file has anything to write.</summary>
    public static void SaveNow()
    {
        if (sInstance == null) return;
        var store = Store;
        store.Save(sInstance);
        if (store is FileSaver<PlayerData> file) file.Checker();
    }

    public static int installVersion
    {
        get
        {
            var prefs = HostRegistry.Current.Prefs;
            if (prefs.HasKey(kInstallVersionKey)) return prefs.GetInt(kInstallVersionKey);
            var version = VelboPlugin.current.GetVersionCode();
            prefs.SetInt(kInstallVersionKey, version);
            return version;
        }
    }

    public static int installDate
    {
        get
        {
            var prefs = HostRegistry.Current.Prefs;
            if (prefs.HasKey(kInstallDateKey)) return prefs.GetInt(kInstallDateKey);
            var today = Today();
            prefs.SetInt(kInstallDateKey, today);
            return today;
        }
    }

    /// <summary>The local date as the number yyyyMMdd.</summary>
    internal static int Today() => TimeUtil.GetTodayNumber();
}

public class PlayerAccountData : PlayerBaseData
{
    /// <summary>Distinct days on which the game was started.</summary>
    public int loginDay;
    /// <summary>Local date of the last start, yyyyMMdd.</summary>
    public int lastLoginDate;

    public override void ClampLoaded() => Clamp(ref loginDay, 0, int.MaxValue, "mAccount.loginDay");
}
