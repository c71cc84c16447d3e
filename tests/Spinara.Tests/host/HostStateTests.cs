/*
 * Checks that framework state hangs on a host object and not on the process. Each test builds
 * hosts through NewHost, boots a game on one or asks it for state, then makes another host current
 * and compares what the static lookups return. Those lookups (SaveCrypto.Current,
 * NetTool.isSigned, HostRegistry.State) answer for the host installed last, so the order in which
 * hosts are made and installed decides every result.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Host;

/// <summary>The framework's state belongs to the host: it survives the host being installed again and never
/// reaches another host.</summary>
public sealed class HostStateTests : IDisposable
{
    /// <summary>
    /// Every host a test makes is kept here, so Dispose releases them all even when an assertion
    /// fails halfway.
    /// </summary>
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
    public void A_booted_host_installed_again_keeps_its_save_key_and_signing_keys_and_a_new_host_starts_without()
    {
        var first = NewHost();
        using var game = TestBoot.Boot(first, new Dictionary<string, string?>
        {
            ["Game:AppId"] = "app-X", ["Net:AppKey"] = "0123456789abcdef", ["Net:SignKey"] = "fedcba9876543210",
        });
        var key = SaveCrypto.Current;
        Assert.NotNull(key);
        Assert.True(NetTool.isSigned);

        HostRegistry.Install(first);
        Assert.Same(key, SaveCrypto.Current);
        Assert.True(NetTool.isSigned);

        // The result is dropped on purpose: constructing a host already makes it the current one,
        // which is why the key and the signing state vanish below without an Install call.
        NewHost();
        Assert.Null(SaveCrypto.Current);
        Assert.False(NetTool.isSigned);

        HostRegistry.Install(first);
        Assert.Same(key, SaveCrypto.Current);
        Assert.True(NetTool.isSigned);
    }

    [Fact]
    public void The_boot_makes_the_session_on_its_host_and_a_cleared_host_gets_a_new_one()
    {
        var first = NewHost();
        using var game = TestBoot.Boot(first, new Dictionary<string, string?>());
        Assert.Same(first, game.Session.Host);
        Assert.Same(game.Session, Velbo.Game.GameSession.Current);

        var second = NewHost();
        var other = Velbo.Game.GameSession.Of(second);
        Assert.NotSame(game.Session, other);
        Assert.Same(second, other.Host);
        Assert.Same(game.Session, Velbo.Game.GameSession.Of(first));

        // Clearing drops the session held for this host, so the next Of call has to build another
        // one, still bound to the same host.
        first.State.Clear();
        var fresh = Velbo.Game.GameSession.Of(first);
        Assert.NotSame(game.Session, fresh);
        Assert.Same(first, fresh.Host);
    }

    [Fact]
    public void A_state_object_is_made_once_per_host_and_cleared_state_starts_over()
    {
        var first = NewHost();
        var a = first.State.Get<Box>();
        a.Value = 5;
        Assert.Same(a, HostRegistry.State<Box>());

        var second = NewHost();
        // The second host is current by now, so the static lookup makes a new Box with 0 while the
        // first host's Box still holds 5.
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
