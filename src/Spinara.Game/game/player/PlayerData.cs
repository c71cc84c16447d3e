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

    // The record and its saver are the session's (GameSession.Player): each host's game has its own, and a new
    // host or a cleared one starts without a record.
    static PlayerRecordState S => GameSession.Current.Player;

    public static PlayerData instance => Of(GameSession.Current);

    /// <summary>The record of <paramref name="pSession"/>, loaded on first use (for code that holds its session).</summary>
    public static PlayerData Of(GameSession pSession) => pSession.Player.instance ?? LoadInto(pSession);

    public static PlayerAccountData account => instance.mAccount;
    public static PlayerGameData game => instance.mGame;
    public static PlayerAssetData asset => instance.mAsset;

    /// <summary>The file container; made on first use, as it hooks into the current host's timers.</summary>
    public static EncryptedJsonSaver<PlayerData> sSaverInstance => FileSaverOf(S);

    static EncryptedJsonSaver<PlayerData> FileSaverOf(PlayerRecordState pState) =>
        pState.saver ??= new EncryptedJsonSaver<PlayerData>(kFileName);

    /// <summary>Keeps the record in <paramref name="pSaver"/> instead of the file for this session (until the
    /// next host or a cleared one). Set before the first access (the economy simulator keeps its players in memory
    /// this way).</summary>
    public static void UseSaver(IDataSaver<PlayerData> pSaver) => S.store = pSaver;

    static IDataSaver<PlayerData> StoreOf(PlayerRecordState pState) => pState.store ?? FileSaverOf(pState);

    /// <summary>Loads the stored record (out-of-range values clamped), or makes a new player's; then the day check and a save. Runs once.</summary>
    public static void Load()
    {
        var session = GameSession.Current;
        if (session.Player.instance == null) LoadInto(session);
    }

    static PlayerData LoadInto(GameSession pSession)
    {
        var state = pSession.Player;
        var stored = StoreOf(state).Load(out var data);
        state.instance = data;
        data.Init();
        if (stored) data.ClampLoaded();
        // Counter tables inside the record ask for a save through the framework's hook.
        PersistBaseHook.sSaveRequest = Save;
        if (!stored)
        {
            data.CallEvent(kEventNewPlayer);
            _ = InstallVersionOf(pSession.Host.Prefs);
            _ = InstallDateOf(pSession.Host.Prefs);
        }
        CheckNewDayOf(state);
        SaveOf(state);
        return data;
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
        var state = S;
        _ = StoreOf(state);
        var data = new PlayerData();
        state.instance = data;
        data.Init();
        SaveOf(state);
    }

    public static void CheckNewDay() => CheckNewDayOf(S);

    static void CheckNewDayOf(PlayerRecordState pState)
    {
        var data = pState.instance;
        if (data == null || !data.CheckToday()) return;
        data.CallEvent(kEventNewDay);
        SaveOf(pState);
    }

    /// <summary>Hands the record to the saver; written on its next pass.</summary>
    public static void Save() => SaveOf(S);

    /// <summary>As <see cref="Save()"/>, for code that holds its session.</summary>
    public static void Save(GameSession pSession) => SaveOf(pSession.Player);

    internal static void SaveOf(PlayerRecordState pState)
    {
        if (pState.instance != null) StoreOf(pState).Save(pState.instance);
    }

    /// <summary>Hands the record to the saver and writes it now: for a change a crash must not undo (a drawn
    /// reward, its credit). Only a saver that keeps a file has anything to write.</summary>
    public static void SaveNow()
    {
        var state = S;
        if (state.instance == null) return;
        var store = StoreOf(state);
        store.Save(state.instance);
        if (store is FileSaver<PlayerData> file) file.Checker();
    }

    public static int installVersion => InstallVersionOf(GameSession.Current.Host.Prefs);

    public static int installDate => InstallDateOf(GameSession.Current.Host.Prefs);

    static int InstallVersionOf(IPreferenceStore pPrefs)
    {
        if (pPrefs.HasKey(kInstallVersionKey)) return pPrefs.GetInt(kInstallVersionKey);
        var version = VelboPlugin.current.GetVersionCode();
        pPrefs.SetInt(kInstallVersionKey, version);
        return version;
    }

    static int InstallDateOf(IPreferenceStore pPrefs)
    {
        if (pPrefs.HasKey(kInstallDateKey)) return pPrefs.GetInt(kInstallDateKey);
        var today = Today();
        pPrefs.SetInt(kInstallDateKey, today);
        return today;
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
