/*
 * Checks how FileLoader delivers text files, reading real files under a headless host's folders.
 * Each test starts one or more loads, lets the host's frames drive retries and asynchronous
 * completion, then inspects the loader handed to the callback. FramesUntil is the shared pump:
 * without frames, neither a retry nor an asynchronous result arrives. The active-loader count is
 * static, so tests dispose the loaders they receive before expecting it to be zero.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Assets;

public sealed class FileLoaderTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly string mDir;

    /// <summary>
    /// Creates the folder up front, because the tests write their files straight into it.
    /// </summary>
    public FileLoaderTests()
    {
        mDir = Path.Combine(mHost.Paths.PrivateData, "files");
        Directory.CreateDirectory(mDir);
    }

    public void Dispose() => mHost.Dispose();

    // Frames run until the loader's callback came (or the limit), counted.
    int FramesUntil(Func<bool> pDone, int pLimit = 200)
    {
        var frames = 0;
        while (!pDone() && frames < pLimit)
        {
            mHost.RunFrames(1);
            frames++;
            // An asynchronous read ends on a worker thread; give it a moment between frames.
            if (!pDone()) Thread.Sleep(1);
        }
        return frames;
    }

    [Fact]
    public void A_file_that_reads_at_once_arrives_inside_the_call_without_a_line()
    {
        var path = Path.Combine(mHost.Paths.Shipped, "setting.json");
        File.WriteAllText(path, "{\"a\":1}");
        FileLoader? got = null;

        FileLoader.LoadFile(path, l => got = l);

        Assert.NotNull(got);
        Assert.Equal("{\"a\":1}", got!.content);
        Assert.False(got.isError);
        Assert.Equal(1, got.loadIndex);
        Assert.Empty(mHost.Log.Errors);
        Assert.Empty(mHost.Log.Warnings);
        got.Dispose();
        Assert.Equal(0, FileLoader.activeCount);
    }

    [Fact]
    public void A_file_that_fails_once_arrives_twenty_frames_later_and_the_first_failure_is_logged_once()
    {
        // A folder where the file should be: the read fails with an error that is not "missing".
        var path = Path.Combine(mDir, "late.txt");
        Directory.CreateDirectory(path);
        FileLoader? got = null;

        FileLoader.LoadFile(path, l => got = l);
        Assert.Null(got);
        // No frame has run since the failed read, so the retry is still waiting. Swapping the
        // folder for a real file now lets the second attempt succeed.
        Directory.Delete(path);
        File.WriteAllText(path, "late text");

        // The retry timer's 21st pass; started between frames, the next frame's pass is its first.
        Assert.Equal(FileLoader.kRetryFrames + 1, FramesUntil(() => got != null));
        Assert.Equal("late text", got!.content);
        // The error flag stays set from the first attempt even though the second one delivered the
        // text, so it does not mean that the content is missing.
        Assert.True(got.isError);
        Assert.Equal(2, got.loadIndex);
        Assert.Contains(path, Assert.Single(mHost.Log.Errors));
        got.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_file_gives_up_after_two_attempts_with_empty_content_and_one_warning(bool pAsync)
    {
        var path = Path.Combine(mDir, "missing.txt");
        FileLoader? got = null;
        var calls = 0;
        EventCallback<FileLoader> done = l =>
        {
            got = l;
            calls++;
        };

        if (pAsync) FileLoader.LoadFileAsync(path, done);
        else FileLoader.LoadFile(path, done);
        var frames = FramesUntil(() => got != null);

        // Two waits of 21 timer passes (the third start gives up); an off-thread read may take a few frames more.
        var least = 2 * (FileLoader.kRetryFrames + 1);
        // With waits of 21 passes the minimum is 42 frames: the synchronous case must hit exactly
        // 42, the asynchronous one may take up to 52.
        Assert.InRange(frames, least, pAsync ? least + 10 : least);
        // Fifty more frames outlast another 21-pass wait, so a further retry or a repeated
        // callback would show up in the count.
        mHost.RunFrames(50);
        Assert.Equal(1, calls);
        Assert.Equal("", got!.content);
        Assert.True(got.isError);
        Assert.Equal(FileLoader.kCount, got.loadIndex);
        Assert.Contains(path, Assert.Single(mHost.Log.Warnings));
        Assert.Empty(mHost.Log.Errors);
        got.Dispose();
        Assert.Equal(0, FileLoader.activeCount);
    }

    [Fact]
    public void An_asynchronous_load_arrives_on_a_later_frame_even_when_its_read_has_already_ended()
    {
        // An empty file's read ends within the call that starts it.
        var path = Path.Combine(mDir, "empty.txt");
        File.WriteAllText(path, "");
        FileLoader? got = null;

        FileLoader.LoadFileAsync(path, l => got = l);
        Assert.Null(got);
        FramesUntil(() => got != null);

        Assert.Equal("", got!.content);
        Assert.False(got.isError);
        got.Dispose();
    }

    [Fact]
    public void Two_asynchronous_loads_at_once_both_arrive_under_task_names_of_their_own()
    {
        var first = Path.Combine(mDir, "first.txt");
        var second = Path.Combine(mDir, "second.txt");
        File.WriteAllText(first, "one");
        File.WriteAllText(second, "two");
        var texts = new List<string>();
        // A set drops duplicates, so a count of two below proves that the names differ.
        var names = new HashSet<string>();
        EventCallback<FileLoader> done = l =>
        {
            texts.Add(l.content);
            names.Add(l.taskName);
            // The text and name are read before the loader is disposed, inside its own callback.
            l.Dispose();
        };

        FileLoader.LoadFileAsync(first, done);
        FileLoader.LoadFileAsync(second, done);
        Assert.Empty(texts);
        FramesUntil(() => texts.Count == 2);

        // Sorted first, because the two reads may finish in either order.
        Assert.Equal(["one", "two"], texts.Order());
        Assert.Equal(2, names.Count);
        Assert.All(names, n => Assert.StartsWith(FileLoader.kTaskPrefix, n));
        Assert.Equal(0, FileLoader.activeCount);
    }
}
