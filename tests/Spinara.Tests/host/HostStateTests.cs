using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo;

namespace Spinara.Tests.Host;

/// <summary>The framework's state belongs to the host: it survives the host being installed again and never
/// reaches another host.</summary>
public sealed class HostStateTests : IDisposable
{
    readonly List<HeadlessHost> mHosts = [];

    HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        mHosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        foreach (var host in mHosts) host.Dispose();
    }

    [Fact]
    public void A_booted_host_installed_again_keeps_its_save_key_and_a_new_host_starts_without_one()
    {
        var first = NewHost();
        using var game = TestBoot.Boot(first, new Dictionary<string, string?> { ["Game:AppId"] = "app-X" });
        var key = SaveCrypto.Current;
        Assert.NotNull(key);

        HostRegistry.Install(first);
        Assert.Same(key, SaveCrypto.Current);

        NewHost();
        Assert.Null(SaveCrypto.Current);

        HostRegistry.Install(first);
        Assert.Same(key, SaveCrypto.Current);
    }

    [Fact]
    public void A_state_object_is_made_once_per_host_and_cleared_state_starts_over()
    {
        var first = NewHost();
        var a = first.State.Get<Box>();
        a.Value = 5;
        Assert.Same(a, HostRegistry.State<Box>());

        var second = NewHost();
        Assert.Equal(0, HostRegistry.State<Box>().Value);
        Assert.NotSame(a, second.State.Get<Box>());
        Assert.Equal(5, first.State.Get<Box>().Value);

        first.State.Clear();
        Assert.Equal(0, first.State.Get<Box>().Value);
    }

    sealed class Box
    {
        public int Value;
    }
}
