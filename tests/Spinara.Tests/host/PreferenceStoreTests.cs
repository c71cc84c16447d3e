/*
 * Checks the preference stores: typed reads, persistence, recovery from damaged files, and the
 * timing of saves. Tests that apply to both stores build them through Make; the rest use the file
 * store at PrefsPath, usually opening a second instance to prove what reached the disk. Write
 * failures are injected through a factory that receives the temporary path and returns the stream
 * to write to. Attached stores are driven by the headless host's frames, clock and pause or quit
 * events, so back-off is tested in simulated time.
 */
using System.Globalization;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each one gets its own host
    /// and log.
    /// </summary>
    readonly HeadlessHost mHost = new();
    string PrefsPath => Path.Combine(mHost.Paths.PrivateData, FilePreferenceStore.kDefaultFileName);

    public void Dispose() => mHost.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    PreferenceStoreBase Make(string kind) =>
        kind == "memory" ? new InMemoryPreferenceStore() : new FilePreferenceStore(PrefsPath, mHost.Log);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Reads_are_typed_and_a_wrong_type_gives_the_default(string kind)
    {
        var p = Make(kind);
        p.SetInt("n", 7);
        p.SetFloat("f", 0.25f);
        p.SetString("s", "abc");

        Assert.Equal(7, p.GetInt("n"));
        Assert.Equal(0.25f, p.GetFloat("f"));
        Assert.Equal("abc", p.GetString("s"));
        // The types are not converted into each other: text read as an int, a float as an int or
        // an int as a float all give the default.
        Assert.Equal(0, p.GetInt("s"));
        Assert.Equal(-1, p.GetInt("f", -1));
        Assert.Equal(0f, p.GetFloat("n"));
        Assert.Equal("", p.GetString("n"));
        Assert.Equal("dflt", p.GetString("absent", "dflt"));
        Assert.True(p.HasKey("s"));

        p.SetString("n", "now text");
        // A key holds one value of one type, so storing text replaces the earlier 7 instead of
        // sitting beside it.
        Assert.Equal(0, p.GetInt("n"));
        p.DeleteKey("n");
        Assert.False(p.HasKey("n"));
    }

    [Fact]
    public void File_store_keeps_every_kind_across_instances_and_cultures()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 0,5. Saving under it and loading under en-US shows that the
            // file uses a culture-independent form, which the check for "0.5" confirms.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var a = new FilePreferenceStore(PrefsPath, mHost.Log);
            a.SetFloat("half", 0.5f);
            // JSON has no number literal for NaN, so it must survive in another form.
            a.SetFloat("nan", float.NaN);
            a.SetInt("neg", int.MinValue);
            a.SetString("text", "Grüße \"quoted\"\n");
            a.Save();
            Assert.False(a.IsDirty);

            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var b = new FilePreferenceStore(PrefsPath, mHost.Log);
            Assert.Equal(0.5f, b.GetFloat("half"));
            Assert.True(float.IsNaN(b.GetFloat("nan")));
            Assert.Equal(int.MinValue, b.GetInt("neg"));
            Assert.Equal("Grüße \"quoted\"\n", b.GetString("text"));
            Assert.Contains("\"0.5\"", File.ReadAllText(PrefsPath));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Empty(mHost.Log.Errors);
    }

    /// <summary>
    /// In order: text that ends early, an array at the top level, text under "i" where a number
    /// belongs, an entry with the unknown key "q", and bytes that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"i\":1},\"b\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":{\"i\":\"text\"}}")]
    [InlineData("{\"a\":{\"q\":1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void Damaged_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var p = new FilePreferenceStore(PrefsPath, mHost.Log);

        Assert.Equal(0, p.Count);
        Assert.False(File.Exists(PrefsPath));
        // The damaged content is kept unchanged under the .bad name, so it can still be inspected
        // after the store has started afresh.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
        Assert.Contains("moved aside", Assert.Single(mHost.Log.Errors));
        // The path is free again after the move, so the same instance can save normally.
        p.SetInt("x", 1);
        p.Save();
        Assert.Equal(1, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("x"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_retries_at_the_next_save()
    {
        var good = new FilePreferenceStore(PrefsPath, mHost.Log);
        good.SetInt("coins", 10);
        good.Save();
        var before = File.ReadAllBytes(PrefsPath);

        // The factory reads this variable at each write, so clearing it later lets the same store
        // instance succeed.
        var fail = true;
        var p = new FilePreferenceStore(PrefsPath, mHost.Log,
            tmp => fail ? new FailingStream(failAfter: 3) : new FileStream(tmp, FileMode.Create));
        p.SetInt("coins", 99);
        p.Save();

        // Writing goes to a temporary file first, so a failure part way leaves the previous file
        // byte for byte as it was.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Single(mHost.Log.Errors);
        // Staying dirty is what makes the next Save write again without a new change.
        Assert.True(p.IsDirty);

        fail = false;
        p.Save();
        Assert.Equal(99, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("coins"));
    }

    [Fact]
    public void A_failing_write_is_logged_once_with_its_reason_and_retried_with_back_off_until_it_works()
    {
        var prefs = new ReadOnlyFolderPrefs(mHost, PrefsPath);
        using var _ = prefs.store.Attach(mHost.Loop, mHost.AppEvents, mHost.Clock);

        // A value changed every frame for 300 frames (6 s): tries at 0, after 1 s and after 2 s more.
        for (var i = 0; i < 300; i++)
        {
            prefs.store.SetInt("frame", i);
            mHost.RunFrame();
        }
        // The value changes in each frame, yet only three attempts are made: the waits of 1 s and
        // 2 s put them at about 0, 1 and 3 s, and the next would be due at 7 s.
        Assert.Equal(3, prefs.attempts.Count);
        var error = Assert.Single(mHost.Log.Errors);
        Assert.Contains("is denied", error);
        Assert.Contains(PrefsPath, error);

        // A pause tries at once; still failing, it adds no line.
        mHost.AppEvents.RaisePause(true);
        // The pause comes at about 6 s, ahead of that due time, and counts as a failed try, so the
        // following gap is 8 s.
        Assert.Equal(4, prefs.attempts.Count);
        Assert.Single(mHost.Log.Errors);

        // The gaps (the pause's try counted) keep doubling up to a minute and stay there.
        mHost.RunFrames(200 * 50);
        // Over 200 s the tries fall near 6, 14, 30, 62, 122 and 182 s. Doubling 32 would give 64,
        // which the one-minute limit cuts to 60. Rounding removes the small offsets from frame
        // steps.
        var tries = prefs.attempts.Skip(3).ToList();
        Assert.Equal([8, 16, 32, 60, 60], tries.Zip(tries.Skip(1), (a, b) => Math.Round(b - a)));
        Assert.Single(mHost.Log.Errors);

        // Writable again: the next retry writes, one line says so, and the store saves every changed frame again.
        prefs.ReadOnly = false;
        // Gaps never exceed a minute here, so 60 s of frames is sure to include the next retry.
        mHost.RunFrames(60 * 50);
        Assert.False(prefs.store.IsDirty);
        Assert.Equal(299, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("frame"));
        Assert.Single(mHost.Log.Infos, i => i.Contains("written again"));
        var before = prefs.attempts.Count;
        prefs.store.SetInt("frame", 300);
        mHost.RunFrame();
        // One changed frame leads to exactly one more attempt at once, which shows that success
        // has reset the back-off.
        Assert.Equal(before + 1, prefs.attempts.Count);
        Assert.Single(mHost.Log.Errors);
    }

    [Fact]
    public void Attached_store_saves_at_the_end_of_a_changed_frame_and_on_pause_and_quit()
    {
        var p = new FilePreferenceStore(PrefsPath, mHost.Log);
        using var _ = p.Attach(mHost.Loop, mHost.AppEvents, mHost.Clock);

        // A frame without changes creates no file.
        mHost.RunFrame();
        Assert.False(File.Exists(PrefsPath));

        p.SetInt("a", 1);
        mHost.RunFrame();
        Assert.Equal(1, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("a"));

        p.SetInt("a", 2);
        // No frame runs between the change and the event, so the value can only have been saved by
        // the pause itself; the quit check below works the same way.
        mHost.AppEvents.RaisePause(true);
        Assert.Equal(2, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("a"));

        p.SetInt("a", 3);
        mHost.AppEvents.RaiseQuit();
        Assert.Equal(3, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("a"));
    }
}

/// <summary>A preference store in a data folder that has become read-only: every write of the temporary file is
/// refused until <see cref="ReadOnly"/> is cleared; the host clock's reading at each attempt is kept.</summary>
public sealed class ReadOnlyFolderPrefs
{
    /// <summary>
    /// Read at each write attempt, so a test can clear it while the store is in use.
    /// </summary>
    public bool ReadOnly = true;
    public readonly List<double> attempts = [];
    public readonly FilePreferenceStore store;

    public ReadOnlyFolderPrefs(HeadlessHost pHost, string pPath) =>
        store = new FilePreferenceStore(pPath, pHost.Log, tmp =>
        {
            // Noted before the refusal, so failed attempts are counted as well as successful ones;
            // the times are in seconds.
            attempts.Add(pHost.Clock.RealTimeSinceStartup);
            if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{tmp}' is denied.");
            return new FileStream(tmp, FileMode.Create);
        });
}

/// <summary>A write stream that fails after a number of bytes, like a full disk.</summary>
public sealed class FailingStream(int failAfter) : MemoryStream
{
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The check adds the new bytes to those already held before anything is stored: with a
        // limit of 3, a first write of 10 bytes throws.
        if (Length + buffer.Length > failAfter) throw new IOException("No space left on device");
        base.Write(buffer);
    }

    /// <summary>
    /// Sends array writes through the span overload so that the same limit applies to both.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
}
