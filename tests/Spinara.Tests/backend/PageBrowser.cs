using PuppeteerSharp;
using Spinara.Tests.Desktop;

namespace Spinara.Tests.Backend;

/// <summary>
/// A headless Chromium for reading the backend's pages as a player sees them, at a phone-shaped size. A page
/// opened with a recorded bridge gets a <c>window.spinara.post</c> that keeps what it was sent in
/// <c>window.posted</c>, the way the game's web view would hear it. With SPINARA_PAGE_SHOTS naming a folder,
/// <see cref="ShotAsync"/> writes screenshots there to be looked at.
/// </summary>
public sealed class PageBrowser : IAsyncDisposable
{
    const string kRecordedBridge =
        "window.posted = []; window.spinara = { post: function (path, args) { window.posted.push(path + ' ' + JSON.stringify(args)); } };";

    readonly IBrowser mBrowser;
    readonly string mProfile;

    PageBrowser(IBrowser browser, string profile)
    {
        mBrowser = browser;
        mProfile = profile;
    }

    public static async Task<PageBrowser> StartAsync()
    {
        var profile = Path.Combine(Path.GetTempPath(), "spinara-pages-" + Guid.NewGuid().ToString("N"));
        // One language, so dates and numbers read the same on every machine.
        var args = new List<string> { "--no-first-run", "--no-default-browser-check", "--password-store=basic", "--lang=en-US" };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.Browser, Headless = true, UserDataDir = profile, Args = [.. args],
            Timeout = 30_000,
        });
        return new PageBrowser(browser, profile);
    }

    /// <summary>A new tab of the given size on <paramref name="url"/>, its own errors collected.</summary>
    public async Task<IPage> OpenAsync(string url, bool recordedBridge = false, int width = 540, int height = 960)
    {
        var page = await mBrowser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
        if (recordedBridge) await page.EvaluateExpressionOnNewDocumentAsync(kRecordedBridge);
        var errors = new List<string>();
        page.PageError += (_, e) => { lock (errors) errors.Add(e.Message); };
        page.Console += (_, e) =>
        {
            // The browser asks for an icon no page names; its 404 is not the page's.
            if (e.Message.Type != ConsoleType.Error || e.Message.Location?.URL?.EndsWith("/favicon.ico") == true) return;
            lock (errors) errors.Add(e.Message.Text + " " + e.Message.Location?.URL);
        };
        Errors[page] = errors;
        var reply = await page.GoToAsync(url, WaitUntilNavigation.Load);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        return page;
    }

    /// <summary>Script errors and console errors of each page (a policy violation is reported there).</summary>
    public Dictionary<IPage, List<string>> Errors { get; } = [];

    public static Task<string> TextAsync(IPage page, string id) =>
        page.EvaluateFunctionAsync<string>("id => document.getElementById(id).textContent", id);

    public static Task<bool> ShownAsync(IPage page, string id) =>
        page.EvaluateFunctionAsync<bool>("id => { const e = document.getElementById(id); return !!e && e.offsetParent !== null; }", id);

    /// <summary>What the player can read: the rendered text of the whole page.</summary>
    public static Task<string> VisibleTextAsync(IPage page) => page.EvaluateExpressionAsync<string>("document.body.innerText");

    public static Task<string[]> PostedAsync(IPage page) => page.EvaluateExpressionAsync<string[]>("window.posted");

    /// <summary>Waits until the element's text is <paramref name="text"/>, failing after 10 s.</summary>
    public static async Task UntilTextAsync(IPage page, string id, string text)
    {
        try
        {
            await page.WaitForFunctionAsync("(id, text) => document.getElementById(id).textContent === text",
                new WaitForFunctionOptions { Timeout = 10_000 }, id, text);
        }
        catch (WaitTaskTimeoutException)
        {
            Assert.Fail($"#{id} reads '{await TextAsync(page, id)}', not '{text}'");
        }
    }

    public static async Task ShotAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("SPINARA_PAGE_SHOTS") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        await page.ScreenshotAsync(Path.Combine(dir, name + ".png"));
    }

    public async ValueTask DisposeAsync()
    {
        await mBrowser.CloseAsync();
        await mBrowser.DisposeAsync();
        try
        {
            if (Directory.Exists(mProfile)) Directory.Delete(mProfile, true);
        }
        catch (IOException)
        {
            // A profile file still held by a closing browser: the temporary folder is left behind.
        }
    }
}
