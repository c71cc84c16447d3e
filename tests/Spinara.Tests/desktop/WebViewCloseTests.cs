/*
 * Loads the backend's activity page in headless Chromium and destroys the view right after queuing
 * calls on it, three times over. The rounds share one host, so the log checks at the end cover
 * them all.
 */
using Spinara.Desktop;
using Spinara.Host.Headless;
using Spinara.Tests.Backend;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Desktop;

/// <summary>The activity page closed as the game closes it, in a real headless Chromium.</summary>
public sealed class WebViewCloseTests
{
    [ChromiumFact]
    public void Closing_the_page_with_calls_still_on_their_way_is_no_warning()
    {
        var backend = Wait(() => TestBackend.StartAsync());
        var host = new HeadlessHost();
        var profile = Path.Combine(Path.GetTempPath(), "spinara-webview-" + Guid.NewGuid().ToString("N"));
        var views = new ChromiumWebViews(new ChromiumOptions(ChromiumFactAttribute.Browser!, profile) { Headless = true },
            host.Urls, host.Log, host.MainThread, () => null);
        try
        {
            for (var round = 0; round < 3; round++)
            {
                var view = views.Create();
                // PageFinished replaces -1 with the page's status: a 404 would end the wait too,
                // then fail the comparison with 200.
                var finished = -1;
                view.PageFinished += (status, _) => finished = status;
                view.Load(backend.Server.ActivityPageUrl);
                Settle(host, () => finished >= 0, "the page load", kBrowserStartSeconds);
                Assert.Equal(200, finished);
                // What the page's close does: a script and the cache clearing still queued when the view goes.
                view.EvaluateJavaScript("activityInit('a', 'b', 'android', 'c')", null);
                view.CleanCache();
                view.Destroy();
            }
            views.Dispose();
            // Gives late work handed to the host's main thread five frames to reach the log before
            // it is checked.
            for (var i = 0; i < 5; i++) host.RunFrame(0.02);
            Assert.Empty(host.Log.Warnings);
            Assert.Empty(host.Log.Errors);
        }
        finally
        {
            // A second call when the test passes, so Dispose must bear repeating; after an early
            // failure it is the first, ahead of deleting the profile.
            views.Dispose();
            host.Dispose();
            Wait(async () => { await backend.DisposeAsync(); return 0; });
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }
}
