namespace Spinara.Host.Headless;

/// <summary>The mediation SDK stand-in on the headless host.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>The ad log of the stand-in installed by <see cref="UseMaxSdkStandIn"/>, or null.</summary>
    public MemoryAdRecorder? AdRecord { get; private set; }

    /// <summary>
    /// Replaces the absent SDK with the stand-in, driven by this host's manual clock. Without a presenter the
    /// ads run on the clock alone and close at the end of their run (<see cref="ClockAdPresenter"/>); pass an
    /// <see cref="OverlayAdPresenter"/> on <see cref="Stage"/> to click through the same overlay as the desktop.
    /// Fill-rate draws use <see cref="Random"/> as it is when this is called.
    /// </summary>
    public MaxSdkStandIn UseMaxSdkStandIn(MaxSdkStandInOptions? options = null, IAdPresenter? presenter = null)
    {
        (MaxSdk as IDisposable)?.Dispose();
        AdRecord = new MemoryAdRecorder(TimeSource);
        var standIn = new MaxSdkStandIn(options ?? new MaxSdkStandInOptions(), CoreClock, CoreLoop, Random,
            presenter ?? new ClockAdPresenter(), AdRecord, Log);
        MaxSdk = standIn;
        return standIn;
    }
}
