/*
 * Covers the in-game web view in three layers: decoding what a page sends, finding a browser, and
 * driving a real headless Chromium. The browser tests create a HeadlessHost and ChromiumWebViews,
 * load a page and wait through Settle until a callback or page state shows up, since results come
 * from another process. Wait turns asynchronous calls into blocking ones. Cleanup has a fixed
 * order: the views first, then the host and backends, and the profile directory last.
 */
using PuppeteerSharp;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Backend;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Desktop;

/// <summary>A test that needs a Chromium on PATH (CI installs Debian's); skipped without one.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// No browser is named, so only the known program names on PATH are tried. Tests marked with
    /// this attribute may use the value without a null check, because they do not run when it is
    /// null.
    /// </summary>
    public static string? Browser => ChromiumWebViews.FindBrowser(null, Environment.GetEnvironmentVariable("PATH"));

    public ChromiumFactAttribute()
    {
        // xUnit reports a test as skipped when Skip holds a text and runs it when Skip stays null.
        if (Browser is null) Skip = "no Chromium on PATH (chromium, chromium-browser, google-chrome); apt-get install chromium";
    }
}

/// <summary>What a page may send the game, decoded without a browser.</summary>
public sealed class PageMessageTests
{
    /// <summary>
    /// A message takes one of two forms, a path with arguments or a bare close request. Arguments
    /// are handed on without percent-decoding, so "%2F" arrives as "%2F" and decoding is up to the
    /// receiver.
    /// </summary>
    [Fact]
    public void A_path_with_text_arguments_is_delivered_as_sent()
    {
        var message = PageMessage.Decode("""{"path":"openUrl","args":{"url":"https%3A%2F%2Fexample.com%2Fa%2Bb"}}""", out _);
        Assert.NotNull(message);
        Assert.Equal("openUrl", message.Path);
        Assert.Equal("https%3A%2F%2Fexample.com%2Fa%2Bb", message.Args["url"]);
        Assert.False(message.IsCloseRequest);
        // An empty args object gives an empty map and not null, so callers can look into it
        // directly.
        Assert.Empty(PageMessage.Decode("""{"path":"webClose","args":{}}""", out _)!.Args);
        // A close request is valid without a path.
        Assert.True(PageMessage.Decode("""{"close":true}""", out _)!.IsCloseRequest);
    }

    /// <summary>
    /// Each row pairs a message with a part of the reason expected for it. The size rows sit just
    /// past their limits: 33 arguments where 32 are allowed, and a url of kMaxChars characters that
    /// the JSON around it pushes over the total.
    /// </summary>
    public static TheoryData<string?, string> Refused() => new()
    {
        { null, "empty" },
        { "not json", "not JSON" },
        { "[1,2]", "not an object" },
        { """{"args":{}}""", "no path" },
        { """{"path":5}""", "no path" },
        { """{"path":""}""", "not a short name" },
        { """{"path":"web close"}""", "not a short name" },
        { "{\"path\":\"" + new string('a', 65) + "\"}", "not a short name" },
        { """{"path":"openUrl","args":{"url":5}}""", "\"url\" is not text" },
        { """{"path":"openUrl","args":{"url":{"href":"x"}}}""", "\"url\" is not text" },
        { """{"path":"openUrl","args":{"url":null}}""", "\"url\" is not text" },
        { """{"path":"openUrl","args":["x"]}""", "not an object" },
        { """{"close\udfff":true}""", "no path" },
        { "{\"path\":\"openUrl\",\"args\":{\"url\":\"" + new string('x', PageMessage.kMaxChars) + "\"}}", "over 16384 characters" },
        { "{\"path\":\"p\",\"args\":{" + string.Join(",", Enumerable.Range(0, 33).Select(i => $"\"a{i}\":\"v\"")) + "}}", "over 32 arguments" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_message_out_of_form_is_refused_whole(string? json, string why)
    {
        // One bad argument discards the whole message, so the game never acts on a path whose
        // arguments were partly dropped.
        Assert.Null(PageMessage.Decode(json, out var reason));
        Assert.Contains(why, reason);
    }

    /// <summary>Half of a surrogate pair, escaped or raw, wherever a page can put text: the path, an argument's
    /// name and value, a name the decoder looks for.</summary>
    public static TheoryData<string> LoneSurrogates() =>
    [
        """{"path":"openUrl","args":{"url":"\ud800"}}""",
        """{"path":"openUrl","args":{"url":"a\uDFFFb"}}""",
        """{"path":"openUrl","args":{"url":"\udc00\ud800"}}""",
        """{"path":"openUrl","args":{"url":"\ud83d\u0041"}}""",
        """{"path":"openUrl","args":{"url":"\ud83d\ude00\ud83d"}}""",
        """{"path":"openUrl","args":{"\ud800":"x"}}""",
        """{"path":"\ud800"}""",
        """{"\ud800":1,"path":"openUrl"}""",
        """{"pat\udbff":"openUrl"}""",
    ];

    /// <summary>
    /// These texts spell the halves as JSON escapes, so they are plain ASCII until the decoder
    /// reads them. They include two halves in the wrong order, a high half followed by an escaped
    /// "A", and a complete pair followed by a lone half.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_lone_surrogate_is_refused_with_a_reason(string json)
    {
        Assert.Null(PageMessage.Decode(json, out var reason));
        Assert.Equal("it holds half of a surrogate pair (\\ud800 to \\udfff alone)", reason);
    }

    [Fact]
    public void A_raw_lone_surrogate_is_refused_with_a_reason()
    {
        // Not theory data: the runner would carry these texts over as U+FFFD.
        foreach (var json in new[] { "{\"path\":\"openUrl\",\"args\":{\"url\":\"\ud800\"}}", "{\"path\":\"openUrl\",\"args\":{\"\udc00\":\"x\"}}",
                     "{\"path\":\"openUrl\",\"args\":{\"url\":\"x\"}}\ud83d" })
        {
            // The halves are real characters of the string here, not escapes. In the last text the
            // half stands after the closing brace, so looking at names and values alone would not
            // find it as such.
            Assert.Null(PageMessage.Decode(json, out var reason));
            Assert.StartsWith("it holds half of a surrogate pair", reason);
        }
    }

    /// <summary>
    /// Damages valid messages at random and checks that the decoder gives either a message or a
    /// reason. An exception would fail the test by itself.
    /// </summary>
    [Fact]
    public void Fuzzed_messages_are_decoded_or_refused_and_never_throw()
    {
        string[] seeds =
        [
            """{"path":"openUrl","args":{"url":"https%3A%2F%2Fexample.com%2Fa"}}""",
            """{"path":"webClose","args":{}}""",
            """{"close":true}""",
            """{"path":"a/b.c","args":{"k":"v\u00e9\ud83d\ude00","n":"\n\t\"\\"}}""",
        ];
        // Fragments likely to upset a parser: escaped and raw surrogate halves, a complete pair,
        // an escape cut short, JSON punctuation, a null character and text outside ASCII.
        string[] pieces = ["\\ud800", "\\udfff", "\\ud83d\\ude00", "\\u00", "\\", "\"", "{", "}", "[", "]", ":", ",", "null", "true",
            "\\u0000", "\ud800", "\udc00", "\uffff", "é", "😀"];
        // A fixed seed makes each run produce the same 5000 texts, so a failure can be repeated.
        var random = new Random(2107);
        for (var n = 0; n < 5000; n++)
        {
            var text = new System.Text.StringBuilder(seeds[random.Next(seeds.Length)]);
            // One to three edits, as the upper bound of Next is excluded. Few edits keep many
            // texts close to valid, which reaches deeper into the decoder than noise would.
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                // The position may equal the length, which means appending. Nothing can be removed
                // there, so the guarded case below falls through to an insertion.
                var at = random.Next(text.Length + 1);
                switch (random.Next(3))
                {
                    case 0: text.Insert(at, pieces[random.Next(pieces.Length)]); break;
                    case 1 when at < text.Length: text.Remove(at, 1); break;
                    // Any UTF-16 unit can come up, lone surrogate halves and control characters
                    // included.
                    default: text.Insert(at, (char)random.Next(0x10000)); break;
                }
            }
            var json = text.ToString();
            // Accepted texts are encoded below as strict UTF-8. The buffer has three bytes per
            // character, the most one UTF-16 unit can need, so it cannot be too small and only a
            // lone half keeps the result from being Done.
            var message = PageMessage.Decode(json, out var reason);
            if (message == null)
            {
                // The text itself is the assertion's message, so a failure shows the input that
                // caused it.
                Assert.False(reason.Length == 0, json);
                continue;
            }
            // What reaches the game is well-formed text.
            foreach (var value in message.Args.Keys.Concat(message.Args.Values).Append(message.Path))
                Assert.True(System.Text.Unicode.Utf8.FromUtf16(value, new byte[value.Length * 3], out _, out _, replaceInvalidSequences: false)
                    == System.Buffers.OperationStatus.Done, json);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/activity/#/rewards", "http://127.0.0.1:5080/activity", true)]
    [InlineData("http://LOCALHOST:80/x", "http://localhost/y", true)]
    [InlineData("https://a.example/x", "https://a.example:443/", true)]
    [InlineData("http://127.0.0.1:5081/activity", "http://127.0.0.1:5080/activity", false)]
    [InlineData("https://127.0.0.1:5080/activity", "http://127.0.0.1:5080/activity", false)]
    [InlineData("http://evil.example/activity", "http://127.0.0.1:5080/activity", false)]
    [InlineData("about:blank", "http://127.0.0.1:5080/activity", false)]
    [InlineData("chrome-error://chromewebdata/", "http://127.0.0.1:5080/activity", false)]
    [InlineData("http://127.0.0.1:5080/activity", null, false)]
    [InlineData(null, "http://127.0.0.1:5080/activity", false)]
    public void Only_the_origin_of_the_loaded_page_may_talk(string? page, string? loaded, bool same) =>
        Assert.Equal(same, PageMessage.SameOrigin(page, loaded));

    [Fact]
    public void The_browser_is_the_named_one_or_the_first_chromium_on_path()
    {
        // Execute bits are what tells a program apart here.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "spinara-path-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var chromium = Path.Combine(dir, "chromium-browser");
            File.WriteAllText(chromium, "#!/bin/sh\n");
            // Written without an execute bit, so it is present under a known name and still not a
            // program.
            var notExecutable = Path.Combine(dir, "google-chrome");
            File.WriteAllText(notExecutable, "");
            File.SetUnixFileMode(chromium, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // The directory that does not exist is passed over, and the search goes on with the
            // next entry.
            Assert.Equal(chromium, ChromiumWebViews.FindBrowser(null, "/nonexistent:" + dir));
            // A full path is used as given, even with an empty PATH.
            Assert.Equal(chromium, ChromiumWebViews.FindBrowser(chromium, ""));
            // A bare name is looked up on PATH, but a named browser that cannot be run gives null.
            // The search does not fall back to the chromium-browser in the same directory, and the
            // next line shows the same for a missing full path.
            Assert.Null(ChromiumWebViews.FindBrowser("google-chrome", dir));
            Assert.Null(ChromiumWebViews.FindBrowser(Path.Combine(dir, "missing"), dir));
            Assert.Null(ChromiumWebViews.FindBrowser(null, "/nonexistent"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The real headless Chromium against the backend's activity page.</summary>
public sealed class ChromiumWebViewTests
{
    /// <summary>
    /// Follows one view through its life: load, script calls, messages from the page, a page of a
    /// foreign origin, and the end of the browser. The steps build on each other, because the draw
    /// and message counts add up.
    /// </summary>
    [ChromiumFact]
    public void The_activity_page_fills_in_and_talks_back_only_from_its_own_origin()
    {
        var backend = Wait(() => TestBackend.StartAsync());
        // A second backend on another port. It serves the same kind of pages but counts as another
        // origin.
        var other = Wait(() => TestBackend.StartAsync());
        var host = new HeadlessHost();
        var profile = Path.Combine(Path.GetTempPath(), "spinara-webview-" + Guid.NewGuid().ToString("N"));
        var views = new ChromiumWebViews(new ChromiumOptions(ChromiumFactAttribute.Browser!, profile) { Headless = true },
            host.Urls, host.Log, host.MainThread, () => null);
        System.Diagnostics.Process? browser = null;
        try
        {
            var account = Wait(() => backend.InitAsync("dev-1"));
            // One draw before the page loads, so the page has a progress of 1 to show.
            Wait(() => backend.DrawAsync(account));
            var view = (ChromiumWebViews.ChromiumWebView)views.Create();
            Assert.True(view.CanMessage);
            var messages = new List<(string Path, IReadOnlyDictionary<string, string> Args)>();
            view.MessageReceived += (path, args) =>
            {
                // Messages start in the browser's process, yet game code may only be touched on
                // the main thread, so the view has to bring them there first.
                Assert.True(host.MainThread.IsMainThread);
                messages.Add((path, args));
            };
            // Minus one means that no result has come yet. Afterwards it holds the HTTP status, or
            // 0 when the load failed.
            var finished = -1;
            view.PageFinished += (status, _) => finished = status;

            // As the game loads it: the address without its trailing "/", the ids in the fragment.
            view.Load(backend.Server.ActivityPageUrl.TrimEnd('/') + $"#/rewards/list/{account}/{TestBackend.kAppId}/android/dev-1");
            // The first load also starts the browser, hence the longer time limit.
            Settle(host, () => finished >= 0, "the page load", kBrowserStartSeconds);
            Assert.Equal(200, finished);
            var page = Wait(view.PageAsync)!;
            // Kept now, because the page can no longer be asked once the view is destroyed.
            browser = page.Browser.Process;

            // The fragment alone shows the progress; the script call, made at each show, reads it again.
            Settle(host, () => Text(page, "made") == "1", "the progress from the fragment");
            // The open page does not learn of this second draw until the script call makes it read
            // the progress again.
            Wait(() => backend.DrawAsync(account));
            string? code = null;
            view.EvaluateJavaScript($"activityInit('{TestBackend.kAppId}', '{account}', 'android', 'dev-1')", c => code = c);
            Settle(host, () => code != null, "the script call");
            // The callback receives "0" when the script ran and "1" when it threw, as the failing
            // script below shows.
            Assert.Equal("0", code);
            Settle(host, () => Text(page, "made") == "2", "the progress after the script call");
            Assert.Equal("3", Text(page, "total"));
            // Three draws are allowed and two are made, which leaves one.
            Assert.Equal("1", Text(page, "left"));
            Assert.Equal("10", Text(page, "per"));
            Assert.Equal("Lucky Spin Draw", Text(page, "name"));

            // Without this reset the old "0" would end the wait at once, before the failing script
            // had answered.
            code = null;
            view.EvaluateJavaScript("throw new Error('no')", c => code = c);
            Settle(host, () => code != null, "the failing script");
            Assert.Equal("1", code);

            Wait(() => page.ClickAsync("#close"));
            Settle(host, () => messages.Count == 1, "the close message");
            Assert.Equal("webClose", messages[0].Path);

            Wait(() => page.ClickAsync("#link"));
            Settle(host, () => messages.Count == 2, "the link message");
            Assert.Equal("openUrl", messages[1].Path);
            // The page percent-encodes the address and the decoder leaves it so, which makes this
            // the place to undo it.
            var url = Uri.UnescapeDataString(messages[1].Args["url"]);
            Assert.Equal(backend.Server.PrivacyUrl, url);
            // The view only delivers the message. Opening the address is the receiver's task, done
            // here by the test.
            Assert.True(host.Urls.Open(url));
            Assert.Equal([backend.Server.PrivacyUrl], host.Urls.Opened);

            // The view sent to a page of another origin (another port): its messages are not heard.
            Wait(() => page.GoToAsync(other.Server.PrivacyUrl));
            // The bridge object exists on the foreign page too, so the message really is sent, and
            // it is the receiving side that has to refuse it by origin.
            Wait(() => page.EvaluateExpressionAsync("window.spinara.post('webClose', {})"));
            Settle(host, () => host.Log.Warnings.Any(w => w.Contains("another origin")), "the refusal");
            // A few more frames give a wrongly delivered message the time to arrive. Without them
            // the count below could be right just by being early.
            for (var i = 0; i < 5; i++) host.RunFrame(0.02);
            Assert.Equal(2, messages.Count);

            view.Destroy();
            views.Dispose();
            // The browser must be gone within five seconds of disposal, or each run of the game
            // would leave one behind.
            Assert.True(browser == null || browser.WaitForExit(5000), "the browser outlived its view");
        }
        finally
        {
            // After a full run this is the second Dispose, so a repeated call has to be harmless.
            // After an early failure it is the first.
            views.Dispose();
            host.Dispose();
            Wait(async () => { await backend.DisposeAsync(); await other.DisposeAsync(); return 0; });
            // Deleted only after the views are disposed, because a running browser still uses its
            // profile.
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// An error page is the case where the game's own page script is missing, so both ways to
    /// close, from inside the browser and from the game window, must work without it.
    /// </summary>
    [ChromiumFact]
    public void A_page_that_failed_to_load_can_still_be_closed()
    {
        var backend = Wait(() => TestBackend.StartAsync());
        var host = new HeadlessHost();
        var profile = Path.Combine(Path.GetTempPath(), "spinara-webview-" + Guid.NewGuid().ToString("N"));
        var views = new ChromiumWebViews(new ChromiumOptions(ChromiumFactAttribute.Browser!, profile) { Headless = true },
            host.Urls, host.Log, host.MainThread, () => null);
        try
        {
            // Tells the backend to drop the request for the activity page, so the browser gets no
            // answer and shows its own error page.
            Wait(() => backend.AdminAsync(HttpMethod.Put, "/dev/scenario/activity", new { drop = true }));
            var view = views.Create();
            var finished = -1;
            view.PageFinished += (status, _) => finished = status;
            var closes = 0;
            // Returning true permits the close, and the counter shows how often the view asked.
            view.ShouldClose = () => { closes++; return true; };
            view.Load(backend.Server.ActivityPageUrl);
            Settle(host, () => finished >= 0, "the failed load", kBrowserStartSeconds);
            Assert.Equal(0, finished);
            string? code = null;
            view.EvaluateJavaScript("activityInit('a', 'b', 'android', 'c')", c => code = c);
            Settle(host, () => code != null, "the script call");
            // The error page has no activityInit, so the call throws and reports "1".
            Assert.Equal("1", code);

            view.Show(true, WebViewEdge.Top, 0.35f);
            Assert.True(view.IsShown);
            // Esc pressed in the browser's own window, on its error page.
            var page = Wait(((ChromiumWebViews.ChromiumWebView)view).PageAsync)!;
            // The error page may still be on its way when the failed load is reported; a player presses Esc on the
            // page they see, so the key goes in once the page with its bridge is there.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (!BridgeReady(page) && wall.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            Wait(() => page.Keyboard.PressAsync("Escape"));
            Settle(host, () => closes == 1, "the close request from the page");
            Assert.False(view.IsShown);

            // Esc in the game window.
            view.Show(true, WebViewEdge.Top, 0.35f);
            // Answers true when a shown view was asked to close. It acts within the call, so no
            // Settle is needed before the checks.
            Assert.True(views.RequestCloseShown());
            Assert.Equal(2, closes);
            Assert.False(view.IsShown);
            // The view is hidden already, so there is nothing left to close.
            Assert.False(views.RequestCloseShown());
        }
        finally
        {
            views.Dispose();
            host.Dispose();
            Wait(async () => { await backend.DisposeAsync(); return 0; });
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// Losing the browser must not lose the page: after the crash, showing the view hands its
    /// address to the system browser.
    /// </summary>
    [ChromiumFact]
    public void A_browser_that_dies_leaves_the_view_opening_pages_in_the_system_browser()
    {
        var host = new HeadlessHost();
        var profile = Path.Combine(Path.GetTempPath(), "spinara-webview-" + Guid.NewGuid().ToString("N"));
        var views = new ChromiumWebViews(new ChromiumOptions(ChromiumFactAttribute.Browser!, profile) { Headless = true },
            host.Urls, host.Log, host.MainThread, () => null);
        try
        {
            var view = views.Create();
            var finished = -1;
            view.PageFinished += (status, _) => finished = status;
            view.Load("data:text/html,x");
            // Refused without starting a browser, so the ordinary time limit is enough.
            Settle(host, () => finished >= 0, "the refused load");
            Assert.Equal(0, finished);
            // Only web pages are loaded; a web page then starts the browser.
            view.Load("http://127.0.0.1:9/activity");
            // The reset may follow Load because the result arrives later, while Settle waits, and
            // not inside the call. What the load ends with is not checked; only the running
            // browser matters here.
            finished = -1;
            Settle(host, () => finished >= 0, "the load", kBrowserStartSeconds);
            var page = Wait(((ChromiumWebViews.ChromiumWebView)view).PageAsync)!;
            // Chromium consists of several processes, so the whole tree is killed to match a real
            // crash.
            page.Browser.Process!.Kill(entireProcessTree: true);
            Settle(host, () => !view.CanMessage, "the view noticing its browser is gone");
            Assert.Contains(host.Log.Warnings, w => w.Contains("Chromium stopped"));
            view.Show(true, WebViewEdge.Top, 0.35f);
            // Only the last address is opened, and the refused data address never reaches the
            // system browser.
            Assert.Equal(["http://127.0.0.1:9/activity"], host.Urls.Opened);
        }
        finally
        {
            views.Dispose();
            host.Dispose();
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// A plain Fact, since no Chromium is needed: /bin/false exits at once with a failure, like a
    /// browser that cannot run.
    /// </summary>
    [Fact]
    public void A_browser_that_cannot_start_is_said_once_and_the_page_opens_in_the_system_browser()
    {
        var host = new HeadlessHost();
        var profile = Path.Combine(Path.GetTempPath(), "spinara-webview-" + Guid.NewGuid().ToString("N"));
        var views = new ChromiumWebViews(new ChromiumOptions("/bin/false", profile) { Headless = true },
            host.Urls, host.Log, host.MainThread, () => null);
        try
        {
            var view = views.Create();
            var finished = -1;
            view.PageFinished += (status, _) => finished = status;
            view.Load("http://127.0.0.1:9/activity");
            Settle(host, () => finished >= 0, "the load", kBrowserStartSeconds);
            Assert.Equal(0, finished);
            Assert.False(view.CanMessage);
            // Exactly one matching warning, so a failed start does not fill the log.
            Assert.Single(host.Log.Warnings, w => w.Contains("Chromium did not start"));
            string? code = null;
            view.EvaluateJavaScript("activityInit()", c => code = c);
            Settle(host, () => code != null, "the script call");
            // The callback still has to come, or a caller would wait forever, and it must not
            // report success. Which other value it carries is left open.
            Assert.NotEqual("0", code);
            view.Show(true, WebViewEdge.Top, 0.35f);
            Assert.Equal(["http://127.0.0.1:9/activity"], host.Urls.Opened);
        }
        finally
        {
            views.Dispose();
            host.Dispose();
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// Reads the element's text at this moment, so a value that is still loading has to be polled
    /// through Settle. The id is passed as an argument and not pasted into the script.
    /// </summary>
    static string? Text(IPage page, string id) =>
        Wait(() => page.EvaluateFunctionAsync<string?>("id => document.getElementById(id).textContent", id));

    static bool BridgeReady(PuppeteerSharp.IPage page)
    {
        try
        {
            // The expression gives "undefined" on a page without the bridge and "object" once it
            // is there. Taking typeof avoids an error for the missing name.
            return Wait(() => page.EvaluateExpressionAsync<string>("typeof window.spinara")) == "object";
        }
        catch (Exception)
        {
            // Between two documents: not yet.
            return false;
        }
    }
}
