/*
 * Tests how static settings are filled: GameSetting from the text of a JSON file and GameConfig
 * from the device and the host, and also how SaveOptions are read from the application's
 * configuration. Each test case gets a new HeadlessHost, which supplies the paths, the screen size
 * and the log that the tests look at. GameSetting.LoadAsync needs frames to be run before it can
 * end, so its tests go through Pump, whereas Parse fills the data at once.
 */
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Persist;

public sealed class GameSettingTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>Runs frames until the load has ended. The read runs on the thread pool, which a loaded machine can
    /// keep busy for seconds: the wait is bounded by wall-clock time, not by a count of frames.</summary>
    void Pump(Task task)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            mHost.RunFrame();
            Thread.Sleep(1);
        }
        // IsCompletedSuccessfully is false for a task that threw as well as for one still running,
        // so a faulted load fails here too.
        Assert.True(task.IsCompletedSuccessfully, $"the load has not ended after {wall.Elapsed.TotalSeconds:0.#} s");
    }

    [Fact]
    public void Readers_get_NONE_until_the_shipped_file_has_been_parsed_on_the_main_thread()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "shipped", "setting.json"), GamePath.settingFilePath);

        var loading = GameSetting.LoadAsync();
        // No frame has run yet, so what the pool thread may have read cannot have been parsed:
        // NONE is certain here and does not depend on the speed of the read.
        Assert.Equal("NONE", GameSetting.version);
        Pump(loading);

        Assert.Equal("1.0.3", GameSetting.version);
        Assert.Equal("103", GameSetting.codeVersion);
        Assert.Equal("20031", GameSetting.gameId);
        Assert.Equal("2003101", GameSetting.subGameId);
        Assert.Equal("103", GameSetting.subGameVersion);
        Assert.Equal("1.0.0", GameSetting.hallVersion);
        Assert.Equal("", GameSetting.appKey);
        Assert.Equal("NONE", GameSetting.GetData("missing"));
        Assert.Empty(mHost.Log.Errors);
    }

    [Fact]
    public void A_missing_file_is_logged_and_everything_reads_NONE()
    {
        Pump(GameSetting.LoadAsync());
        Assert.Equal("NONE", GameSetting.gameId);
        Assert.Single(mHost.Log.Warnings);
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("-7", "-7")]
    [InlineData("1.5", "1.5")]
    [InlineData("1e3", "1000")]
    [InlineData("2.5E-1", "0.25")]
    [InlineData("true", "true")]
    [InlineData("\"v\\u00e9\"", "vé")]
    [InlineData("null", "null")]
    public void Values_become_texts(string json, string text)
    {
        // json is put in as a raw token, so a text case brings its own quotes. Numbers lose their
        // exponent, 1e3 becoming 1000, and a JSON null becomes the text null, not the NONE of a
        // missing name.
        GameSetting.Parse("{\"android\":{\"k\":" + json + "}}");
        Assert.Equal(text, GameSetting.GetData("k"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"ios\":{\"gameId\":\"1\"}}")]
    [InlineData("{\"android\":[1]}")]
    public void Bad_files_are_logged_and_add_nothing(string text)
    {
        // The cases are text that is no JSON, an object without an android member, and an android
        // member that is an array where an object is needed.
        GameSetting.Parse(text);
        Assert.Empty(GameSetting.sData);
        Assert.Single(mHost.Log.Errors);
    }

    [Fact]
    public void A_repeated_name_stops_the_parse_and_earlier_members_stay()
    {
        GameSetting.Parse("{\"android\":{\"gameId\":\"1\",\"gameId\":\"2\",\"build\":\"3\"}}");
        // The first gameId is kept and the parse ends at the second one, so build is not reached
        // either.
        Assert.Equal("1", GameSetting.gameId);
        Assert.Equal("NONE", GameSetting.codeVersion);
        Assert.Single(mHost.Log.Errors);
    }

    [Fact]
    public void The_shipped_application_settings_hold_a_usable_save_pair()
    {
        var config = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, "desktop"), []);
        var options = SaveOptions.FromConfiguration(config, out var error);
        Assert.True(options != null, error);
        Assert.Equal(17, options!.Password.Length);
        Assert.Equal(32, options.Salt.Length);
    }

    [Theory]
    [InlineData(null, "AAAA")]
    [InlineData("Password123456789", null)]
    [InlineData("Password123456789", "not base64!")]
    [InlineData("Password123456789", "AAAA")]
    [InlineData("Pässword123456789", "lDQXKxbkWeJ43G6mK1xawP6733CSj7S6qfRI++tTmAI=")]
    public void Missing_or_malformed_save_settings_are_refused_with_a_reason(string? password, string? salt)
    {
        // AAAA is valid Base64 but gives only 3 bytes, too few for a salt. The last case has a
        // salt of 32 bytes and a password of 17 characters, so what sets it apart is the one
        // character outside ASCII.
        var config = SettingsLoader.FromValues(new Dictionary<string, string?> { ["Save:Password"] = password, ["Save:Salt"] = salt });
        Assert.Null(SaveOptions.FromConfiguration(config, out var error));
        Assert.NotEmpty(error);
    }
}

public sealed class GameConfigTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2140, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(720, 1280, false)]
    public void Tall_screens_count_as_full_screen(int width, int height, bool full)
    {
        // The heights are 2.00, 1.98, 1.78 and 1.78 times the widths, so a limit on that ratio
        // lies between 1.78 and 1.98.
        mHost.Device.ScreenWidth = width;
        mHost.Device.ScreenHeight = height;
        GameConfig.CheckIphoneX();
        Assert.Equal(full, GameConfig.isFullScreen);
        Assert.False(GameConfig.isIphoneX);
    }

    [Fact]
    public void Full_screen_is_never_switched_back_off()
    {
        mHost.Device.ScreenHeight = 2160;
        mHost.Device.ScreenWidth = 1080;
        GameConfig.CheckIphoneX();
        // 1080 by 1920 does not count as full screen on its own, as the cases above show, so the
        // flag can only be true from the first check.
        mHost.Device.ScreenHeight = 1920;
        GameConfig.CheckIphoneX();
        Assert.True(GameConfig.isFullScreen);
    }

    [Fact]
    public void A_linux_or_headless_host_counts_as_an_editor_and_paths_follow()
    {
        GameConfig.Init();
        Assert.True(GameConfig.isEditor);
        Assert.False(GameConfig.isWin || GameConfig.isAndroid || GameConfig.isIOS || GameConfig.isMobile);
        Assert.False(GameConfig.assetBundleMode || GameConfig.usePatch || GameConfig.useMix);
        Assert.Equal("AssetBundles/cache/android", GamePath.cacheAssetPath);
        Assert.Equal(mHost.Paths.Shipped + "/res", GamePath.rawAssetsPath);
        Assert.Equal(mHost.Paths.Shipped + "/setting.json", GamePath.settingFilePath);

        // cacheAssetPath follows the flag without another Init, so the path is worked out when it
        // is read.
        GameConfig.isEditor = false;
        Assert.Equal(mHost.Paths.PrivateData + "/cache/android", GamePath.cacheAssetPath);
    }

    [Fact]
    public void Flags_start_false_for_every_new_host()
    {
        // Init sets the static isEditor to true on a headless host. Making another host has to
        // reset it, or the flags of one test would reach the next.
        GameConfig.Init();
        using var next = new HeadlessHost();
        Assert.False(GameConfig.isEditor);
    }
}
