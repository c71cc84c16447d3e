using System.Runtime.InteropServices;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>Which levels the hall shows, in which order, and their refreshes.</summary>
public static partial class HallController
{
    public const string kPushTitle = "Spinara";
    public const string kPushText = "Your level is refreshed now! Come back to win!";

    /// <summary>The current host's hall state; code that reads several of its fields takes it once.</summary>
    public static HallControllerState S => GameSession.Current.Hall;

    /// <summary>Level ids shown as cards, in display order.</summary>
    public static ExList<int> showId { get => S.showId; set => S.showId = value; }
    /// <summary>Set while the lucky wheel closes behind the door; card presses are ignored meanwhile.</summary>
    public static bool wheelLock { get => S.wheelLock; set => S.wheelLock = value; }

    public static void ShowUI()
    {
        PrepareHall();
        PanelMgr.OpenPanel(GamePanel.current.hallPanel);
    }

    /// <summary>The hall's state as it shows: its cards chosen and ordered, and card presses taken again.</summary>
    public static void PrepareHall()
    {
        RefreshHall();
        S.wheelLock = false;
    }

    public static void RefreshHall()
    {
        FilterID();
        RandomID();
        SortID();
    }

    /// <summary>The configured levels, in configuration order, that have no record or spins left.</summary>
    public static void FilterID()
    {
        var showId = S.showId;
        showId.Clear();
        var game = PlayerData.game;
        foreach (var id in ConfigHelper.id)
        {
            var data = game.FindGKData(id);
            if (data == null || data.leftCount > 0) showId.Add(id);
        }
    }

    /// <summary>A uniform shuffle; while the first guide is pending the first level is swapped to the front.</summary>
    public static void RandomID()
    {
        // Drawn from a copy back into the same list, which keeps its storage.
        var s = S;
        var copy = s.shuffleScratch;
        copy.Clear();
        copy.AddRange(s.showId);
        var result = s.showId;
        result.Clear();
        while (copy.Count > 0)
        {
            var i = RandomTool.Range(0, copy.Count);
            result.Add(copy[i]);
            copy.RemoveAt(i);
        }
        if (result.Count == 0) GuideSys.SaveGuide1();
        if (GuideSys.HasGuide1())
        {
            var at = result.IndexOf(ConfigHelper.firstGkId);
            if (at > 0) (result[0], result[at]) = (result[at], result[0]);
        }
    }

    /// <summary>
    /// Fewest spins left first. Stable, so levels with equal counts keep their shuffled order. Levels without a
    /// record get one with full spins (not saved here).
    /// </summary>
    public static void SortID()
    {
        var showId = S.showId;
        var game = PlayerData.game;
        var count = showId.Count;
        var keys = count <= kStackKeys ? stackalloc int[kStackKeys] : new int[count];
        for (var i = 0; i < count; i++) keys[i] = game.GetDataWithCreate(showId[i]).leftCount;
        // Insertion sort: stable, and the list never holds more than the twelve levels.
        for (var i = 1; i < count; i++)
        {
            var key = keys[i];
            var id = showId[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                showId[j + 1] = showId[j];
                j--;
            }
            keys[j + 1] = key;
            showId[j + 1] = id;
        }
    }

    /// <summary>
    /// Which view the hall shows with <paramref name="pHidden"/> levels spent and <paramref name="pUsedVideos"/> of
    /// the day's <paramref name="pVideoLimit"/> refresh videos used: the card list while a level is playable, the
    /// waiting view (countdown and video button) when all are spent, the over view once the videos are used up too.
    /// </summary>
    public static HallView ViewFor(int pHidden, int pUsedVideos, int pVideoLimit)
    {
        if (pHidden < GConst.kTotalTheme) return HallView.List;
        return pUsedVideos >= pVideoLimit ? HallView.Over : HallView.Waiting;
    }

    /// <summary>Number of level records with no spin left.</summary>
    public static int HideCount()
    {
        var n = 0;
        // Read as a span: this runs whenever the hall or its countdown looks at what is spent.
        foreach (var g in CollectionsMarshal.AsSpan(PlayerData.game.gkData))
            if (g.leftCount < 1) n++;
        return n;
    }

    /// <summary>Takes the level being played out of the shown list (its first occurrence).</summary>
    public static void RemoveId() => showId.Remove(GameRuntimeData.curGKId);

    /// <summary>
    /// Refreshes up to <paramref name="pCount"/> exhausted levels, drawn at random among the exhausted records
    /// (except the level being played); each is appended to the shown list with full spins. One save. Returns
    /// how many came back.
    /// </summary>
    public static int GenNewItem(int pCount)
    {
        var s = S;
        var showId = s.showId;
        var candidates = s.candidates;
        candidates.Clear();
        var playing = GameRuntimeData.curGKId;
        foreach (var g in CollectionsMarshal.AsSpan(PlayerData.game.gkData))
            if (g.leftCount <= 0 && g.id != playing) candidates.Add(g);
        var n = Math.Min(pCount, candidates.Count);
        var bag = s.candidateBag;
        bag.ResetPickedData();
        for (var i = 0; i < n; i++)
        {
            var picked = bag.CirclePick()!;
            showId.Add(picked.id);
            picked.leftCount = GConst.kTotalCount;
        }
        // The scratch is refilled at each refresh and emptied after it, so a refresh allocates nothing.
        candidates.Clear();
        bag.ResetPickedData();
        PlayerData.Save();
        return n;
    }

    const int kStackKeys = 32;

    /// <summary>Schedules the level-refresh notification <paramref name="pSecond"/> seconds from now.</summary>
    public static void AddPush(int pSecond) =>
        PushNotifacation.Add(GConst.kPushId, kPushTitle, kPushText, GameSession.Current.Host.Time.UtcNow.AddSeconds(pSecond));
}
