namespace Velbo.Game;

/// <summary>
/// The hall's part of a level's end, and the recovery countdown applied to the record with its saves, at the
/// moments that move it (see <see cref="HallCountdown"/> for the arithmetic). The hall's view calls these and
/// shows what they raise (on the default channel): its cards, its timer, its labels and the notification; with no
/// view (the economy simulator) the same steps change and save the same record.
/// </summary>
public static partial class HallController
{
    /// <summary>The hall's part of a level's end is done (arguments: the level's id, and whether it was finished,
    /// in which case it left the shown list and its card goes).</summary>
    public const int kEvLevelEnded = 10112;
    /// <summary>The countdown resumed from the saved end time (argument: the <see cref="CountdownState"/>, already
    /// saved): it runs on the hall's timer from its counter while it starts or runs; for any other step no timer
    /// runs (a due period's refresh follows at once).</summary>
    public const int kEvCountdownResumed = 10113;
    /// <summary>A second of the countdown (argument: the <see cref="CountdownState"/> of the tick); a due period's
    /// refresh follows at once.</summary>
    public const int kEvCountdownTicked = 10114;
    /// <summary>A period is due and its levels are about to come back. Argument: its seconds left (0 or less).</summary>
    public const int kEvPeriodDue = 10115;
    /// <summary>Levels came back (by a period or a video) and are in the shown list. No arguments.</summary>
    public const int kEvLevelsRefreshed = 10116;
    /// <summary>After a due period: the next starts (its counter shortened by what the ended one was overdue) or
    /// the countdown is cleared. Argument: the <see cref="CountdownState"/>; the save follows.</summary>
    public const int kEvCountdownNext = 10117;

    static EventCenter Events => EventCenter.Get(GameElement.Default);

    static int Now => TimeUtil.GetUTCTimeStamp();

    /// <summary>
    /// The hall's part of a level's end, while <c>GameRuntimeData.curGKId</c> still names the level: a finished
    /// level (no spin left) leaves the shown list and the countdown starts when none runs.
    /// </summary>
    public static void OnLevelEnd() => OnLevelEnd(PlayerData.game);

    /// <summary>As <see cref="OnLevelEnd()"/> on the player's level records <paramref name="pGame"/>, taken once by
    /// the level's end.</summary>
    public static void OnLevelEnd(PlayerGameData pGame) => OnLevelEnd(GameSession.Current, pGame);

    /// <summary>As <see cref="OnLevelEnd(PlayerGameData)"/> on <paramref name="pSession"/> (every level's end comes
    /// here, so the session is taken once by its caller).</summary>
    public static void OnLevelEnd(GameSession pSession, PlayerGameData pGame)
    {
        var id = pSession.Runtime.curGKId;
        var record = pGame.FindGKData(id);
        var finished = record != null && record.leftCount == 0;
        if (finished)
        {
            pSession.Hall.showId.Remove(id);
            CheckTime(pSession, pGame);
        }
        EventCenter.Get(pSession.Host, GameElement.Default).Send(kEvLevelEnded, id, finished);
    }

    /// <summary>At a level's end: a period starts (saved) when none runs, and the countdown resumes from it.</summary>
    public static void CheckTime() => CheckTime(GameSession.Current, PlayerData.game);

    static void CheckTime(GameSession pSession, PlayerGameData pGame)
    {
        // With a saved period nothing starts (the tick goes on handling it), so the clock is not read: this runs
        // at every level's end.
        if (pGame.timeEndTime > 0) return;
        var next = HallCountdown.AtLevelEnd(pGame.timeEndTime, Now, ConfigHelper.GetRecoverGap(pSession.Config.sConfig));
        if (next.Step != CountdownStep.Start) return;
        pGame.timeEndTime = next.EndTime;
        PlayerData.Save(pSession);
        ResumeCountdown();
    }

    /// <summary>
    /// The hall shows: the countdown resumes from the saved end time. A period starting or a countdown cleared is
    /// saved; a period that ended meanwhile is handled now (<see cref="EndPeriod"/>).
    /// </summary>
    public static CountdownState ResumeCountdown()
    {
        var game = PlayerData.game;
        var next = HallCountdown.Resume(game.timeEndTime, Now, ConfigHelper.GetRecoverGap(), HideCount());
        if (next.Saves)
        {
            // Cleared: a new day brought every level back, so nothing is left to recover.
            game.timeEndTime = next.EndTime;
            PlayerData.Save();
        }
        Events.Send(kEvCountdownResumed, next);
        if (next.Step == CountdownStep.Due) EndPeriod(next.Counter);
        return next;
    }

    /// <summary>Each second while the countdown runs: the seconds left from the saved end time; at 0 or below the
    /// period is due and handled now.</summary>
    public static CountdownState TickCountdown()
    {
        var tick = HallCountdown.Tick(PlayerData.game.timeEndTime, Now);
        Events.Send(kEvCountdownTicked, tick);
        if (tick.Step == CountdownStep.Due) EndPeriod(tick.Counter);
        return tick;
    }

    /// <summary>
    /// A period ended |<paramref name="pCounter"/>| seconds ago: the levels of every ended period come back (at
    /// most four periods' worth), then the next period starts or the countdown is cleared, and the record is
    /// saved. Returns how many levels came back.
    /// </summary>
    public static int EndPeriod(int pCounter)
    {
        var events = Events;
        events.Send(kEvPeriodDue, pCounter);
        var gap = ConfigHelper.GetRecoverGap();
        var back = GenNewItem(HallCountdown.Refresh(pCounter, gap, ConfigHelper.GetTimeReLevelCount()));
        events.Dispatch(kEvLevelsRefreshed);
        var next = HallCountdown.AfterPeriod(pCounter, Now, gap, HideCount());
        PlayerData.game.timeEndTime = next.EndTime;
        events.Send(kEvCountdownNext, next);
        PlayerData.Save();
        return back;
    }

    /// <summary>A video watched to its end (or a bought refresh) brings levels back, then counts toward the day's
    /// videos. Returns how many levels came back.</summary>
    public static int RefreshByVideo()
    {
        GameRuntimeData.adTrigger = HallPanel.kAdTrigger;
        var back = GenNewItem(ConfigHelper.GetReLevelCount());
        Events.Dispatch(kEvLevelsRefreshed);
        PlayerData.game.AddLevelReCount();
        return back;
    }
}
