/*
 * Exercises the sound manager against a headless host whose fake audio layer records sources and
 * played clips, so no real sound device is involved. Each test creates its host first and then
 * reads SoundMgr.instance, whose root object must hang under that host's stage. A player is found
 * by clip name while in use, and after a stop it idles under the root until another name needs it.
 * The tests watch both sides: what the manager returns, and what state the object and source are
 * left in.
 */
using Spinara.Host.Headless;
using Velbo;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Sound;

public class SoundMgrTests
{
    /// <summary>
    /// Clip lengths matter to the callers: 4 s of music against a 0.06 s click lets a 10 s run tell
    /// looping from one-shot playback.
    /// </summary>
    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Audio.AddClip("bgm", 4f);
        host.Audio.AddClip("btnClick", 0.06f);
        host.Audio.AddClip("slotsEnd", 0.2f);
        return host;
    }

    [Fact]
    public void Players_live_under_a_persistent_SoundGo_and_go_back_to_the_pool_when_stopped()
    {
        using var host = NewHost();
        var mgr = SoundMgr.instance;
        Assert.Equal(SoundMgr.kGoName, mgr.root.Name);
        Assert.True(mgr.root.PersistAcrossScenes);
        Assert.Same(host.Stage, mgr.root.Parent);

        var player = mgr.Play(SoundType.UI, "btnClick");
        // A second request for a name in use returns the same player, not a second one.
        Assert.Same(player, mgr.Play(SoundType.UI, "btnClick"));
        var go = player.gameObject!;
        Assert.Equal("btnClick", go.Name);
        Assert.True(go.ActiveSelf);
        Assert.Same(mgr.root, go.Parent);
        Assert.True(player.source!.IsPlaying);

        mgr.Stop("btnClick");
        Assert.Null(mgr.GetPlayer("btnClick"));
        Assert.Equal(SoundPlayer.kIdleName, go.Name);
        Assert.False(go.ActiveSelf);
        Assert.False(player.source.IsPlaying);

        // The idle player serves the next name: no new object, no new source.
        var sources = host.Audio.Sources.Count;
        // The source count was taken after the stop, so an equal count here proves reuse.
        Assert.Same(player, mgr.Play(SoundType.Scene, "slotsEnd"));
        Assert.Equal("slotsEnd", go.Name);
        Assert.Equal(sources, host.Audio.Sources.Count);
        Assert.Equal(1, mgr.root.ChildCount);
    }

    [Fact]
    public void Background_music_loops_while_effects_play_once_and_a_type_is_stopped_on_its_own()
    {
        using var host = NewHost();
        var mgr = SoundMgr.instance;
        var music = mgr.Play(SoundType.Bg, "bgm").SetLoop(true).SetVolume(0.4f);
        var click = mgr.Play(SoundType.UI, "btnClick");

        // Ten seconds outlast both clips, so the music can still be playing only because it loops.
        host.RunSeconds(10);
        Assert.True(music.source!.IsPlaying);
        Assert.Equal(0.4f, music.source.Volume);
        Assert.False(click.source!.IsPlaying);

        mgr.StopByType(SoundType.Bg);
        Assert.Null(mgr.GetPlayer("bgm"));
        // The click has finished but was not stopped, so it stays registered under its name.
        Assert.Same(click, mgr.GetPlayer("btnClick"));
        Assert.False(music.source.IsPlaying);
    }

    [Fact]
    public void Pause_and_resume_by_name()
    {
        using var host = NewHost();
        var mgr = SoundMgr.instance;
        var music = mgr.Play(SoundType.Bg, "bgm").SetLoop(true);
        var source = Assert.IsType<FakeAudio.FakeSource>(music.source);

        mgr.Pause("bgm");
        // Frames run during the pause to show that it holds over time.
        host.RunSeconds(2);
        Assert.True(source.IsPaused);
        mgr.Resume("bgm");
        Assert.True(source.IsPlaying);
        mgr.Pause("nothing");   // unknown names are ignored
    }

    [Fact]
    public void While_sound_is_off_requests_get_the_empty_player_which_ignores_everything()
    {
        using var host = NewHost();
        var mgr = SoundMgr.instance;
        mgr.SwitchSound(false);

        var player = mgr.Play(SoundType.UI, "btnClick");
        // The chain works because the empty player's setters return a player, so callers need no
        // null check while sound is off.
        player.SetLoop(true).SetVolume(1).Play();

        Assert.Same(SoundMgr.emptyPlayer, player);
        Assert.Null(player.source);
        Assert.Empty(host.Audio.Played);
        Assert.Null(mgr.GetPlayer("btnClick"));

        mgr.SwitchSound(true);
        Assert.True(mgr.Play(SoundType.UI, "btnClick").source!.IsPlaying);
    }

    [Fact]
    public void Clearing_a_type_forgets_its_clips_and_clear_data_empties_SoundGo_which_still_serves_later()
    {
        using var host = NewHost();
        var mgr = SoundMgr.instance;
        mgr.Play(SoundType.Bg, "bgm");
        mgr.Play(SoundType.UI, "btnClick");

        mgr.ClearByType(SoundType.UI);
        Assert.Null(mgr.GetPlayer("btnClick"));
        Assert.NotNull(mgr.GetPlayer("bgm"));

        // This takes the music player's object off the root but leaves the root usable, as the
        // later Play shows with one new child.
        mgr.ClearData(ClearState.Restart);
        Assert.Null(mgr.GetPlayer("bgm"));
        Assert.Equal(0, mgr.root.ChildCount);

        Assert.True(mgr.Play(SoundType.UI, "btnClick").source!.IsPlaying);
        Assert.Equal(1, mgr.root.ChildCount);
    }

    [Fact]
    public void A_preloaded_sound_waits_for_play_and_a_bad_name_is_refused_once()
    {
        using var host = NewHost();
        var mgr = SoundMgr.instance;

        var player = mgr.PreloadSound("slotsEnd");
        Assert.False(player.source!.IsPlaying);
        Assert.Equal("slotsEnd", player.source.Clip?.Name);

        // Two refused requests share one logged error. The empty Played list also shows that
        // preloading does not count as playing.
        mgr.Play(SoundType.UI, "../secret");
        mgr.Play(SoundType.UI, "../secret");
        Assert.Single(host.Log.Errors, e => e.Contains("not a plain sound name"));
        Assert.Empty(host.Audio.Played);
    }
}
