/*
 * Runs the game's sound manager against the headless host's fake audio, where a clip is a name
 * with a length and playback advances as the test runs the host. A test typically builds a host
 * with NewHost, creates an AudioMgr on its stage, and judges the result by the state of the
 * sources and by host.Audio.Played, which lists the clips started in order. The cases cover reuse
 * of one-shot sources, loops kept per clip, muting of the music, and clips or a device that are
 * absent.
 */
using Spinara.Host.Headless;
using Velbo.Game;
using Velbo.Kit;

namespace Spinara.Tests.Game.Sound;

public class AudioMgrTests
{
    // The game's clips with lengths in seconds; bigWin is left out where a test needs a missing clip.
    static HeadlessHost NewHost(bool pWithBigWin = true)
    {
        // The lengths decide when a source falls idle. The one-shot test, for example, needs
        // slotsEnd (0.2 s) to outlast two steps of 0.06 s.
        var host = new HeadlessHost();
        host.Audio.AddClip(AudioMgr.kBtnClickName, 0.06f);
        host.Audio.AddClip(AudioMgr.kSlotsStartName, 0.5f);
        host.Audio.AddClip(AudioMgr.kSlotsEndName, 0.2f);
        host.Audio.AddClip(AudioMgr.kBgmName, 4f);
        if (pWithBigWin) host.Audio.AddClip(AudioMgr.kBigWinName, 1.4f);
        return host;
    }

    /// <summary>
    /// Fails the test on null or on another type, and otherwise hands back the fake so that its
    /// IsPaused can be read.
    /// </summary>
    static FakeAudio.FakeSource Fake(Spinara.Host.IAudioSource? pSource) => Assert.IsType<FakeAudio.FakeSource>(pSource);

    [Fact]
    public void Creation_sets_the_instance_and_takes_the_clips_by_name_until_destroyed()
    {
        using var host = NewHost();
        var mgr = AudioMgr.Create(host.Stage);

        Assert.Same(mgr, AudioMgr.instance);
        Assert.Equal(AudioMgr.kSlotsStartName, mgr.slotsStart?.Name);
        Assert.Equal(AudioMgr.kSlotsEndName, mgr.slotsEnd?.Name);
        Assert.Equal(AudioMgr.kBigWinName, mgr.bigWin?.Name);
        Assert.Equal(AudioMgr.kBtnClickName, mgr.btnClick?.Name);
        Assert.True(mgr.bgmAudioSource!.Loop);
        Assert.Equal(AudioMgr.kBgmName, mgr.bgmAudioSource.Clip?.Name);

        mgr.Node.Destroy();
        Assert.Null(AudioMgr.instance);
    }

    [Fact]
    public void One_shots_use_a_new_source_only_while_all_are_busy()
    {
        using var host = NewHost();
        var mgr = AudioMgr.Create(host.Stage);

        mgr.PlayOneShot(mgr.slotsEnd, 1);
        host.RunSeconds(0.06);
        mgr.PlayOneShot(mgr.slotsEnd, 1);
        host.RunSeconds(0.06);
        // At about 0.12 s the first slotsEnd has some 0.08 s left and the second 0.14 s, so both
        // sources are busy and this click needs a third.
        mgr.PlayOneShot(mgr.btnClick, 0.5f);
        Assert.Equal(3, mgr.OneShotSources.Count);
        Assert.All(mgr.OneShotSources, s => Assert.False(s.Loop));

        host.RunSeconds(0.5);
        Assert.All(mgr.OneShotSources, s => Assert.False(s.IsPlaying));
        // With all three idle, the first in the list is taken again and gets the new clip's name
        // and volume, so the count stays at three.
        mgr.PlayOneShot(mgr.btnClick, 0.8f);

        Assert.Equal(3, mgr.OneShotSources.Count);
        var first = mgr.OneShotSources[0];
        Assert.True(first.IsPlaying);
        Assert.Equal(AudioMgr.kBtnClickName, first.Name);
        Assert.Equal(0.8f, first.Volume);
        Assert.Equal(["slotsEnd", "slotsEnd", "btnClick", "btnClick"], host.Audio.Played);
    }

    [Fact]
    public void A_loop_keeps_one_source_per_clip_and_resumes_after_a_pause()
    {
        using var host = NewHost();
        var mgr = AudioMgr.Create(host.Stage);

        mgr.PlayLoop(mgr.slotsStart, 0.7f);
        // Three seconds is six lengths of the 0.5 s clip, so a source still playing afterwards
        // must be looping.
        host.RunSeconds(3);
        // PlayLoop has just added its source, so it is the last one in the list, after the music
        // source made at creation.
        var loop = Fake(host.Audio.Sources[^1]);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);

        mgr.PauseSound(mgr.slotsStart);
        host.RunSeconds(1);
        Assert.True(loop.IsPaused);
        Assert.False(loop.IsPlaying);

        mgr.PlayLoop(mgr.slotsStart, 0.7f);
        Assert.True(loop.IsPlaying);
        Assert.Equal(1, mgr.LoopSourceCount);
        // Resumed, not restarted: the clip was started once.
        Assert.Equal(["slotsStart"], host.Audio.Played);

        mgr.PauseSound(mgr.slotsEnd);   // no loop of its own: nothing happens
        Assert.True(loop.IsPlaying);
    }

    [Theory]
    [InlineData(false, true, false)]   // switching "off" mutes and pauses the music
    [InlineData(true, false, true)]    // switching "on" unmutes and plays it
    public void Switching_the_mute_state_drives_the_music(bool pIsOn, bool pMuted, bool pPlaying)
    {
        using var host = NewHost();
        var mgr = AudioMgr.Create(host.Stage);
        // The music has to be playing beforehand, or the "off" case would have nothing to pause.
        mgr.bgmAudioSource!.Play();

        mgr.SwitchMuteState(pIsOn);

        Assert.Equal(pMuted, mgr.isMute);
        Assert.Equal(pPlaying, mgr.bgmAudioSource.IsPlaying);
    }

    [Fact]
    public void Setting_the_mute_flag_and_pausing_while_muted_leave_the_music_alone()
    {
        using var host = NewHost();
        var mgr = AudioMgr.Create(host.Stage);
        mgr.SwitchMuteState(true);

        // SetMuteData changes the flag without touching the music, unlike SwitchMuteState. While
        // the flag is set PauseBgm does nothing; once it is cleared below, the same call does
        // pause.
        mgr.SetMuteData(true);
        mgr.PauseBgm();
        Assert.True(mgr.isMute);
        Assert.True(mgr.bgmAudioSource!.IsPlaying);

        mgr.SetMuteData(false);
        mgr.PauseBgm();
        Assert.False(mgr.bgmAudioSource.IsPlaying);
    }

    [Fact]
    public void The_music_click_and_sound_hooks_make_no_sound()
    {
        using var host = NewHost();
        var mgr = AudioMgr.Create(host.Stage);
        // Counted after creation because the manager brings its own music source; what matters is
        // that the hooks add none.
        var sources = host.Audio.Sources.Count;

        mgr.PlayBgm();
        mgr.PlayClick();
        mgr.PlaySound(mgr.slotsStart, true, 1);
        mgr.AllClickBack();
        mgr.PauseSound(mgr.slotsStart);

        Assert.Empty(host.Audio.Played);
        Assert.Equal(sources, host.Audio.Sources.Count);
    }

    [Fact]
    public void A_missing_clip_is_logged_once_and_stays_silent_everywhere()
    {
        using var host = NewHost(pWithBigWin: false);
        var mgr = AudioMgr.Create(host.Stage);
        Assert.Null(mgr.bigWin);

        mgr.PlayOneShot(mgr.bigWin, 1);
        mgr.PlayLoop(mgr.bigWin, 1);
        // A second manager looks the clips up again, and the two SoundMgr calls below ask for the
        // same name, yet the log may hold just one warning for it.
        AudioMgr.Create(host.Stage);
        var player = SoundMgr.instance.Play(SoundType.UI, AudioMgr.kBigWinName);
        SoundMgr.instance.Play(SoundType.UI, AudioMgr.kBigWinName);

        Assert.False(player.source!.IsPlaying);
        Assert.Empty(host.Audio.Played);
        Assert.Equal(0, mgr.LoopSourceCount);
        Assert.Empty(mgr.OneShotSources);
        Assert.Single(host.Log.Warnings, w => w.Contains("bigWin"));
    }

    [Fact]
    public void Without_a_device_the_clips_are_absent_silently_and_nothing_plays()
    {
        using var host = new HeadlessHost();
        // Has to be set before Create, which looks up the clips. With a device present a clip that
        // is not found is logged, while here no warning may appear.
        host.Audio.Available = false;
        var mgr = AudioMgr.Create(host.Stage);

        for (var i = 0; i < 5; i++) mgr.PlayOneShot(mgr.slotsEnd, 1);

        Assert.Empty(host.Log.Warnings);
        Assert.Empty(host.Audio.Played);
    }

    [Fact]
    public void Every_clip_the_game_names_is_one_the_generator_ships()
    {
        // This list is kept by hand, so a clip name added to AudioMgr is checked only once it is
        // added here too.
        string[] names =
        [
            AudioMgr.kBgmName, AudioMgr.kBtnClickName, AudioMgr.kSlotsStartName, AudioMgr.kSlotsEndName,
            AudioMgr.kBigWinName,
        ];
        foreach (var name in names) Assert.NotNull(Spinara.SoundGen.ClipBook.Find(name));
    }
}
