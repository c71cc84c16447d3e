namespace Velbo.Game;

/// <summary>The online part: the backend client, the lottery, the activity's button and page, the marquee bar.
/// Each is made on first use, on this session's host.</summary>
public sealed partial class GameSession
{
    HttpManager? mHttp;
    LottoManager? mLotto;
    ActivityManager? mActivity;
    NoticeManager? mNotice;

    /// <summary>The backend client (<see cref="HttpManager.Instance"/>).</summary>
    public HttpManager Http => mHttp ??= new HttpManager(Host);

    /// <summary>The lottery (<see cref="LottoManager.Instance"/>).</summary>
    public LottoManager Lotto => mLotto ??= new LottoManager(Host);

    /// <summary>The lucky-draw button and the activity page (<see cref="ActivityManager.Instance"/>).</summary>
    public ActivityManager Activity => mActivity ??= new ActivityManager(Host);

    /// <summary>The marquee bar (<see cref="NoticeManager.Instance"/>).</summary>
    public NoticeManager Notice => mNotice ??= new NoticeManager(Host);
}
