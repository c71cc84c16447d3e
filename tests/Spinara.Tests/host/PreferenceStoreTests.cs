using System.Globalization;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public sealed class PreferenceStoreTests : IDisposable
{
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
        Assert.Equal(0, p.GetInt("s"));
        Assert.Equal(-1, p.GetInt("f", -1));
        Assert.Equal(0f, p.GetFloat("n"));
        Assert.Equal("", p.GetString("n"));
        Assert.Equal("dflt", p.GetString("absent", "dflt"));
        Assert.True(p.HasKey("s"));

        p.SetString("n", "now text");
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
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var a = new FilePreferenceStore(PrefsPath, mHost.Log);
            a.SetFloat("half", 0.5f);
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
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
        Assert.Contains("moved aside", Assert.Single(mHost.Log.Errors));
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

        var fail = true;
        var p = new FilePreferenceStore(PrefsPath, mHost.Log,
            tmp => fail ? new FailingStream(failAfter: 3) : new FileStream(tmp, FileMode.Create));
        p.SetInt("coins", 99);
        p.Save();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Single(mHost.Log.Errors);
        Assert.True(p.IsDirty);

        fail = false;
        p.Save();
        Assert.Equal(99, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("coins"));
    }

    [Fact]
    public void Attached_store_saves_at_the_end_of_a_changed_frame_and_on_pause_and_quit()
    {
        var p = new FilePreferenceStore(PrefsPath, mHost.Log);
        using var _ = p.Attach(mHost.Loop, mHost.AppEvents);

        mHost.RunFrame();
        Assert.False(File.Exists(PrefsPath));

        p.SetInt("a", 1);
        mHost.RunFrame();
        Assert.Equal(1, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("a"));

        p.SetInt("a", 2);
        mHost.AppEvents.RaisePause(true);
        Assert.Equal(2, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("a"));

        p.SetInt("a", 3);
        mHost.AppEvents.RaiseQuit();
        Assert.Equal(3, new FilePreferenceStore(PrefsPath, mHost.Log).GetInt("a"));
    }
}

/// <summary>A write stream that fails after a number of bytes, like a full disk.</summary>
public sealed class FailingStream(int failAfter) : MemoryStream
{
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Length + buffer.Length > failAfter) throw new IOException("No space left on device");
        base.Write(buffer);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
}
