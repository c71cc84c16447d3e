/*
 * Loads the launch scene by itself, without booting the game, and steps the clock to check the
 * loading bar, the closing fade and the framework start. The view closes only after two
 * completions: the bar reports one when it is full, and game entry reports the other, which a test
 * stands in for by calling Complete.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.App;

public class LaunchViewTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    Node LoadLaunch()
    {
        LaunchView.Register(mHost.Scenes);
        mHost.Scenes.LoadAsync(LaunchView.kSceneName, additive: false);
        mHost.RunFrame(); // the load completes at the start of this frame; the view's first frame follows
        return mHost.Stage.Find("LaunchRoot") ?? throw new InvalidOperationException(mHost.DumpScreen());
    }

    [Fact]
    public void The_bar_grows_from_50_to_the_full_track_in_two_and_a_half_seconds_and_the_view_stays_until_entry()
    {
        var root = LoadLaunch();
        var track = root.Find("group/gressBg")!;
        var bar = track.Find("bar")!;
        Assert.True(track.ActiveInHierarchy);
        Assert.Equal(50f, bar.SizeDelta.X, 3);
        Assert.Equal(track.Size.Y, bar.SizeDelta.Y, 3);
        Assert.True(mHost.Device.KeepScreenOn);

        mHost.RunSeconds(1.25);
        var halfway = bar.SizeDelta.X;
        // Half of the 2.5 seconds should give half the growth, with five percent of it allowed
        // either way: a track 450 wide accepts 230 to 270.
        Assert.InRange(halfway, 50 + (track.Size.X - 50) * 0.45f, 50 + (track.Size.X - 50) * 0.55f);

        // Brings the total to 2.55 seconds, just past the end of the bar.
        mHost.RunSeconds(1.3);
        Assert.Equal(track.Size.X, bar.SizeDelta.X, 3);
        var launch = root.Get<MoLaunch>()!;
        Assert.Equal(1, launch.CompleteCount); // the bar is done; game entry is the other completion
        mHost.RunSeconds(1);
        Assert.True(mHost.Scenes.IsLoaded(LaunchView.kSceneName));
        Assert.Equal(1f, root.Find("group")!.Alpha);
        Assert.NotNull(mHost.FindText("SPINARA"));
    }

    [Fact]
    public void After_both_completions_the_view_fades_in_half_a_second_and_the_scene_is_unloaded()
    {
        var root = LoadLaunch();
        var group = root.Find("group")!;
        mHost.RunSeconds(2.6); // the bar's completion
        var launch = root.Get<MoLaunch>()!;

        launch.Complete(); // the entry's completion
        Assert.False(group.Find("effGo")!.ActiveSelf);
        mHost.RunSeconds(0.25);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        // Makes 0.65 seconds since the second completion, beyond the half-second fade, so the
        // unload has happened too.
        mHost.RunSeconds(0.4);

        Assert.False(mHost.Scenes.IsLoaded(LaunchView.kSceneName));
        Assert.True(root.IsDestroyed);
        Assert.Equal(1, mHost.Device.Collections);
    }

    [Fact]
    public void The_launch_starts_the_framework_once()
    {
        LoadLaunch();
        var app = mHost.Stage.Find(VelboApplication.kGoName);
        Assert.NotNull(app);
        Assert.True(app!.PersistAcrossScenes);
        Assert.Equal(VelboApplication.kTargetFrameRate, mHost.Device.TargetFrameRate);

        // The launch has already started the framework, so this call must not add a second
        // application node.
        VelboApplication.InitAsync(null); // a second start does nothing
        var count = 0;
        foreach (var c in mHost.Stage.Children) if (c.Name == VelboApplication.kGoName) count++;
        Assert.Equal(1, count);
        Assert.Contains(ManagerRegister.All, m => m is UTimer);
    }
}
