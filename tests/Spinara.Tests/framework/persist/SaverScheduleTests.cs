/*
 * Checks when a queued record reaches disk, driving savers only through the headless host's frames
 * and events. Save queues the record; the file changes on each sixtieth frame, or at once when the
 * pause event is dispatched. StoredCoins reads results back through a new saver, so it sees the
 * file and not the record held in memory.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Persist;

public sealed class SaverScheduleTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    string FilePath => Path.Combine(mHost.Paths.PrivateData, "we_d3_1");

    public void Dispose() => mHost.Dispose();

    static int StoredCoins(string name)
    {
        Assert.True(new EncryptedJsonSaver<Progress>(name, SaverTests.kTestOptions).Load(out var back));
        return back.coin;
    }

    [Fact]
    public void The_writer_runs_every_sixty_late_passes()
    {
        var saver = new EncryptedJsonSaver<Progress>("we_d3_1", SaverTests.kTestOptions);
        var record = new Progress { coin = 5 };
        saver.Save(record);

        // Frames 1 to 59 write nothing and frame 60 writes; the second round repeats this, with
        // the old value still stored at frame 119.
        mHost.RunFrames(59);
        Assert.False(File.Exists(FilePath));
        mHost.RunFrame();
        Assert.Equal(5, StoredCoins("we_d3_1"));

        record.coin = 6;
        saver.Save(record);
        mHost.RunFrames(59);
        Assert.Equal(5, StoredCoins("we_d3_1"));
        mHost.RunFrame();
        Assert.Equal(6, StoredCoins("we_d3_1"));
        Assert.Empty(mHost.Log.Errors);
    }

    [Fact]
    public void A_pause_writes_at_once()
    {
        var saver = new EncryptedJsonSaver<Progress>("we_d3_1", SaverTests.kTestOptions);
        // Ten frames are too few for the scheduled write, so only the pause can have produced the
        // file.
        mHost.RunFrames(10);
        saver.Save(new Progress { coin = 42 });

        EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppPause);

        Assert.Equal(42, StoredCoins("we_d3_1"));
        Assert.Null(saver.data);
    }

    [Fact]
    public void Each_saver_keeps_its_own_file_on_the_shared_schedule()
    {
        var a = new EncryptedJsonSaver<Progress>("a", SaverTests.kTestOptions);
        var b = new JsonSaver<Progress>("b.json");
        a.Save(new Progress { coin = 1 });
        b.Save(new Progress { coin = 2 });

        mHost.RunFrames(60);

        Assert.Equal(1, StoredCoins("a"));
        Assert.True(new JsonSaver<Progress>("b.json").Load(out var plain));
        Assert.Equal(2, plain.coin);
    }
}
