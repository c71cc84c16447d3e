using System.Text.Json;

namespace Spinara.Tests.Backend;

/// <summary>The game configuration, the privacy page and the network time.</summary>
public sealed class SiteEndpointTests : IAsyncLifetime
{
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    [Fact]
    public async Task The_time_is_one_name_and_the_servers_utc_milliseconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var text = await mBackend.Http.GetStringAsync(mBackend.Server.TimeUrl + "?stamp=1766620800");
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var pieces = text.Split('=');
        Assert.Equal(2, pieces.Length);
        Assert.InRange(long.Parse(pieces[1]), before, after);
    }

    [Fact]
    public async Task The_configuration_is_the_file_the_game_ships()
    {
        var shipped = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "shipped", "go_config.json"));
        using var reply = await mBackend.Http.GetAsync(mBackend.Server.ConfigUrl);
        Assert.Equal("application/json", reply.Content.Headers.ContentType!.MediaType);
        Assert.Equal(shipped, await reply.Content.ReadAsStringAsync());
        JsonDocument.Parse(shipped);
    }

    [Fact]
    public async Task The_privacy_page_is_html()
    {
        using var reply = await mBackend.Http.GetAsync(mBackend.Server.PrivacyUrl);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<h1>Privacy</h1>", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_browser_asking_for_the_sites_icon_gets_one()
    {
        using var reply = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/favicon.ico"));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("image/x-icon", reply.Content.Headers.ContentType!.MediaType);
        var icon = await reply.Content.ReadAsByteArrayAsync();
        // An icon directory (reserved 0, type 1) with at least one image.
        Assert.Equal([0, 0, 1, 0], icon[..4]);
        Assert.True(BitConverter.ToUInt16(icon, 4) >= 1);
    }
}
