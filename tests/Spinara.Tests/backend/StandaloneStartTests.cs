/*
 * Runs the backend's own entry point inside the test process and judges it by exit code, output
 * and error text. The constructor writes a valid settings file into a temporary folder, and the
 * arguments of a test override single values in it, so a refusal can be traced to one cause. Run
 * waits for the program to end, while the serving test starts it without awaiting, talks to it,
 * then cancels its token. Dispose removes the folder with the databases in it.
 */
using Spinara.Backend;

namespace Spinara.Tests.Backend;

/// <summary>The backend started on its own: one clear line and an exit code for what cannot work, a clean stop.</summary>
public sealed class StandaloneStartTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-standalone-" + Guid.NewGuid().ToString("N"));
    readonly string mSettings;

    public StandaloneStartTests()
    {
        Directory.CreateDirectory(mDir);
        mSettings = Path.Combine(mDir, "backend.json");
        File.WriteAllText(mSettings, """
            { "Backend": { "AppId": "1234567890123456789", "AppKey": "0123456789abcdef", "SignKey": "fedcba9876543210",
              "GameId": "20031", "SubGameId": "2003101", "SubGameVersion": "103" } }
            """);
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file blocks the deletion of its folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(mDir, true);
    }

    async Task<(int Code, string Out, string Err)> Run(CancellationToken stop, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A StringWriter is not thread-safe and the backend may write from several threads, hence
        // the synchronized wrappers around both.
        var code = await Program.RunAsync(args, TextWriter.Synchronized(output), TextWriter.Synchronized(error), stop, mSettings);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Exit code 2 stands for settings that are refused, 4 for a database that cannot be opened.
    /// One address beyond loopback refuses the whole list, and https is refused even on loopback.
    /// </summary>
    public static TheoryData<string[], int> Refused => new()
    {
        { ["--urls", "http://0.0.0.0:5080"], 2 },
        { ["--urls", "http://192.168.1.20:5080"], 2 },
        { ["--Backend:Urls=http://example.com:5080"], 2 },
        { ["--urls", "https://127.0.0.1:5443"], 2 },
        { ["--urls", "http://127.0.0.1:1;http://0.0.0.0:2"], 2 },
        { ["--Backend:AppId="], 2 },
        { ["--Backend:SignKey="], 2 },
        { ["--Backend:Database=Host=127.0.0.1;Port=1;Timeout=2;Username=x"], 4 },
        { ["--Backend:Database=this is no connection string"], 4 },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_start_that_cannot_work_says_why_in_one_line(string[] args, int exit)
    {
        // A start that wrongly succeeds is stopped rather than left running.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (code, output, error) = await Run(stop.Token, [.. args, "--Backend:DataDir=" + Path.Combine(mDir, "data")]);
        Assert.Equal(exit, code);
        Assert.Empty(output);
        // Dropping empty pieces ignores the newline at the end, so Single proves one line of text.
        // The checks below keep stack traces and exception names out of it.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("backend: ", line);
        Assert.DoesNotContain("   at ", line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_or_a_broken_settings_file_is_refused()
    {
        // A folder cannot be created where a file of that name exists; this gives exit code 3,
        // apart from the 2 for settings.
        var file = Path.Combine(mDir, "plain-file");
        File.WriteAllText(file, "");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (code, _, error) = await Run(stop.Token, "--Backend:DataDir=" + file, "--urls", "http://127.0.0.1:0");
        Assert.Equal((3, 1), (code, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));

        // The JSON breaks off after the key, so the settings file itself cannot be read.
        File.WriteAllText(mSettings, "{ \"Backend\": ");
        (code, _, error) = await Run(stop.Token, "--urls", "http://127.0.0.1:0");
        Assert.Equal((2, 1), (code, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));
    }

    [Fact]
    public async Task It_tells_its_address_serves_and_stops_cleanly()
    {
        using var stop = new CancellationTokenSource();
        var output = new StringWriter();
        // Not awaited here, because the task ends only after the token is cancelled. Port 0 lets
        // the system pick a free port, so the test has to learn the address from the output.
        var run = Program.RunAsync(["--urls", "http://127.0.0.1:0", "--Backend:DataDir=" + Path.Combine(mDir, "data")],
            TextWriter.Synchronized(output), TextWriter.Null, stop.Token, mSettings);
        string? address = null;
        // Polls for at most 200 times 50 ms, about 10 seconds.
        for (var i = 0; i < 200 && address is null; i++)
        {
            await Task.Delay(50);
            address = output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("backend: listening on "))?.Split(' ')[3];
        }
        Assert.NotNull(address);
        Assert.StartsWith("http://127.0.0.1:", address);
        using var http = new HttpClient();
        // The printed address must end in "/", since the path is appended without one.
        Assert.StartsWith("time=", await http.GetStringAsync(address + "cgi-bin/gts/time5a.pr?stamp=1"));

        stop.Cancel();
        // Waiting for the end also keeps Dispose from deleting the folder under a running backend.
        Assert.Equal(0, await run);
        Assert.Contains("backend: stopped", output.ToString());
        Assert.True(File.Exists(Path.Combine(mDir, "data", "backend.db")));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", 5080)]
    [InlineData("http://localhost:6000/", "127.0.0.1", 6000)]
    [InlineData("http://[::1]:7000", "::1", 7000)]
    [InlineData("http://127.0.0.1:0", "127.0.0.1", 0)]
    public void Loopback_addresses_are_read(string url, string address, int port)
    {
        var (ip, p) = BackendOptions.ParseLoopbackUrl(url);
        Assert.Equal((address, port), (ip.ToString(), p));
    }
}
