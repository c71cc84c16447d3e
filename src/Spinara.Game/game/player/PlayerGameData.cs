
namespace Velbo.Game;

/// <summary>One level's spins.</summary>
public class GKData
{
    public int id;
    /// <summary>Spins left; 5 when created or reset, never below 0.</summary>
    public int leftCount;

    public void Reset() => leftCount = GConst.kTotalCount;

    public void Save() => PlayerData.Save();
}

/// <summary>Pieces owned of one spin-wheel prize.</summary>
public class SpinData
{
    public int id;
    public int count;
}

/// <summary>Game progress: levels, spin-wheel pieces and the day's and all-time counters.</summary>
public class PlayerGameData : PlayerBaseData
{
    public List<GKData> gkData = [];
    public List<SpinData> spinData = [];
    public int totalFinishGk;
    public int dayFinishGk;
    public int totalSlots;
    public int daySlots;
    public int useReCount;
    /// <summary>UTC Unix seconds at which the running recovery period ends; 0 or less when none runs.</summary>
    public int timeEndTime;
    /// <summary>Single-piece spin-wheel wins, for the spin-wheel bands.</summary>
    public int spinCount;
    public List<int> boxReward = [];

    public const string kMarqueeCountKey = "curMarqueeCount";

    /// <summary>The first record of the level, or null.</summary>
    public GKData? FindGKData(int pId)
    {
        foreach (var g in gkData)
            if (g.id == pId) return g;
        return null;
    }

    /// <summary>The last record of the level; a new one with 5 spins when there is none (not saved here).</summary>
    public GKData GetDataWithCreate(int pId)
    {
        for (var i = gkData.Count - 1; i >= 0; i--)
            if (gkData[i].id == pId) return gkData[i];
        var created = new GKData { id = pId, leftCount = GConst.kTotalCount };
        gkData.Add(created);
        return created;
    }

    public GKData EnterGetGKData(int pId) => GetDataWithCreate(pId);

    /// <summary>Spends one spin of the level, never below 0.</summary>
    public void AddGKCount(int pId) => AddGKCount(GameSession.Current, pId);

    /// <summary>As <see cref="AddGKCount(int)"/>, saved through <paramref name="pSession"/> (the record's own
    /// session; every spin comes here).</summary>
    public void AddGKCount(GameSession pSession, int pId)
    {
        var data = FindGKData(pId);
        if (data == null)
        {
            data = new GKData { id = pId, leftCount = GConst.kTotalCount };
            gkData.Add(data);
        }
        data.leftCount = Math.Max(0, data.leftCount - 1);
        PlayerData.Save(pSession);
    }

    public void AddFinishGK() => AddFinishGK(GameSession.Current);

    /// <summary>As <see cref="AddFinishGK()"/>, saved through <paramref name="pSession"/> (the record's own session).</summary>
    public void AddFinishGK(GameSession pSession)
    {
        totalFinishGk++;
        dayFinishGk++;
        PlayerData.Save(pSession);
    }

    public SpinData GetSpinWithCreate(int pId)
    {
        for (var i = spinData.Count - 1; i >= 0; i--)
            if (spinData[i].id == pId) return spinData[i];
        var created = new SpinData { id = pId };
        spinData.Add(created);
        return created;
    }

    /// <summary>
    /// Adds pieces of a prize; a single-piece win also counts toward the spin-wheel bands. The milestone checks
    /// run only for a counter that moved, so each milestone is reported once per install.
    /// </summary>
    public void AddSpinCount(int pId, int pCount)
    {
        var data = GetSpinWithCreate(pId);
        data.count += pCount;
        var raised = pCount == 1;
        if (raised) spinCount++;
        if (pCount > 0) EventReporter.CheckSpinId(pId, data.count);
        if (raised) EventReporter.CheckLuckSpinCount(spinCount);
        PlayerData.Save();
    }

    /// <summary>Counts one slot spin, tells the lottery (<see cref="GEventId.kSlotCounted"/>) and checks the spin
    /// milestones.</summary>
    public void AddSlots()
    {
        totalSlots++;
        daySlots++;
        // Every spin comes here: the session is taken once.
        var session = GameSession.Current;
        var run = session.Data;
        run.curMarqueeCount += 1;
        PersistHelper.SetFloat(kMarqueeCountKey, run.curMarqueeCount);
        EventCenter.Get(GameElement.Default).Dispatch(GEventId.kSlotCounted);
        EventReporter.CheckSpinCount(totalSlots);
        PlayerData.SaveOf(session.Player);
    }

    public void AddLevelReCount()
    {
        useReCount++;
        PlayerData.Save();
    }

    /// <summary>Every known level back to 5 spins.</summary>
    public void CheckLevel()
    {
        foreach (var g in gkData) g.Reset();
    }

    public override void OnNewDay()
    {
        dayFinishGk = 0;
        daySlots = 0;
        useReCount = 0;
        CheckLevel();
    }

    /// <summary>Counters are never negative and a level has 0 to 5 spins left; <see cref="timeEndTime"/> has no
    /// range (0 or less means no recovery period).</summary>
    public override void ClampLoaded()
    {
        foreach (var g in gkData) Clamp(ref g.leftCount, 0, GConst.kTotalCount, $"mGame.gkData[id {g.id}].leftCount");
        foreach (var s in spinData) Clamp(ref s.count, 0, int.MaxValue, $"mGame.spinData[id {s.id}].count");
        Clamp(ref totalFinishGk, 0, int.MaxValue, "mGame.totalFinishGk");
        Clamp(ref dayFinishGk, 0, int.MaxValue, "mGame.dayFinishGk");
        Clamp(ref totalSlots, 0, int.MaxValue, "mGame.totalSlots");
        Clamp(ref daySlots, 0, int.MaxValue, "mGame.daySlots");
        Clamp(ref useReCount, 0, int.MaxValue, "mGame.useReCount");
        Clamp(ref spinCount, 0, int.MaxValue, "mGame.spinCount");
    }
}
