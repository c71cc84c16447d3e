/*
 * Exercises a record type with one shared instance per class, and its JSON form. ProbeRecord
 * counts its refreshes, which makes each access to the shared instance visible.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Net;

public sealed class ProbeRecord : NetDataBase<ProbeRecord>
{
    public int refreshes;
    public string note = "";

    public override void Refresh() => refreshes++;
}

public sealed class NetDataBaseTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    /// <summary>
    /// The device id is set before a test first touches the shared record, which takes its userId
    /// from it.
    /// </summary>
    public NetDataBaseTests() => mHost.Device.UniqueId = "udid-42";

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void The_shared_record_carries_the_device_id_is_refreshed_on_every_access_and_can_be_replaced()
    {
        var first = ProbeRecord.instance;
        Assert.Same(first, ProbeRecord.instance);
        Assert.Equal(2, first.refreshes);
        Assert.Equal("udid-42", first.userId);
        // Writing the JSON reads the shared instance once more, hence 3 after the two accesses
        // above.
        Assert.Equal("{\"userId\":\"udid-42\",\"refreshes\":3,\"note\":\"\"}", ProbeRecord.toJson());

        var other = new ProbeRecord { note = "mine" };
        ProbeRecord.Cover(other);
        Assert.Same(other, ProbeRecord.instance);
        // Disposing the record that is currently shared detaches it, so the next access yields
        // another one.
        other.Dispose();
        Assert.NotSame(other, ProbeRecord.instance);
    }

    [Fact]
    public void A_record_is_read_from_json_and_text_that_does_not_map_gives_null_and_one_line()
    {
        var read = ProbeRecord.FromJson("{\"userId\":\"u1\",\"note\":\"n\",\"extra\":1}");
        Assert.Equal(("u1", "n"), (read!.userId, read.note));

        // The text breaks off after the colon: the result is null with one warning, not an
        // exception. The unknown field in the text above was ignored without a warning.
        Assert.Null(ProbeRecord.FromJson("{\"note\":"));
        Assert.Single(mHost.Log.Warnings);
    }
}
