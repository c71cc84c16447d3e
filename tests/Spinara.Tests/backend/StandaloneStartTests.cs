/*
 * Runs Program.RunAsync inside the test process and checks its exit code and what it writes to
 * output and error. The constructor writes a valid settings file into a temporary folder, and a
 * test then spoils one thing through an argument or a file. OneLineRefusal is the shared check for
 * starts that must fail: the expected code, nothing on output and a single line on error. The
 * tests expect exit code 2 for settings, 3 for the data folder, 4 for the database and 0 after a
 * stop. A start that succeeds runs until its token is cancelled.
 */
using Spinara.Backend;

namespace Spinara.Tests.Backend;

/// <summary>The backend started on its own: one clear line and an exit code for what cannot work, a clean stop.</summary>
public sealed class StandaloneStartTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests from sharing a folder or a database file.
    /// </summary>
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
        // Pooled connections can keep the SQLite file open after the backend has stopped, and
        // Windows refuses to delete an open file, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(mDir, true);
    }

    /// <summary>
    /// The writers are wrapped because the server may log from several threads. Their text is read
    /// only after RunAsync has returned.
    /// </summary>
    async Task<(int Code, string Out, string Err)> Run(CancellationToken stop, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Program.RunAsync(args, TextWriter.Synchronized(output), TextWriter.Synchronized(error), stop, mSettings);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Arguments override the settings file, so "--Backend:AppId=" blanks a value the file does
    /// supply. In the row with two addresses the first is loopback, and the second alone is enough
    /// for a refusal.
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
        var line = await OneLineRefusal(args, exit);
        Assert.DoesNotContain("Exception", line);
    }

    async Task<string> OneLineRefusal(string[] args, int exit)
    {
        // A start that wrongly succeeds is stopped rather than left running.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The data folder is always placed under mDir, so Dispose removes whatever a start
        // creates.
        var (code, output, error) = await Run(stop.Token, [.. args, "--Backend:DataDir=" + Path.Combine(mDir, "data")]);
        // Assert.True is used for its message: a wrong code then shows the error text along with
        // the number.
        Assert.True(exit == code, $"exit {code}: {error}");
        Assert.Empty(output);
        // Empty pieces are dropped, so the final newline does not count as a second line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("backend: ", line);
        // Lines of a .NET stack trace begin with "   at ".
        Assert.DoesNotContain("   at ", line);
        return line;
    }

    /// <summary>Connection strings the driver parses but cannot use: each fails when it connects, or sizes
    /// memory by a number, and must be one line naming the setting, never a crash.</summary>
    public static TheoryData<string> BadDatabases => new()
    {
        "Host=127.0.0.1;Port=99999;Username=postgres",
        "Host=127.0.0.1;Port=65536;Username=postgres",
        "Host=127.0.0.1;Port=abc;Username=postgres",
        "Host=127.0.0.1;Port=0;Username=postgres",
        "Host=127.0.0.1:99999;Username=postgres",
        "Host=127.0.0.1:abc;Username=postgres",
        "Host=[::1]:70000;Username=postgres",
        "Host=127.0.0.1;Port=1;Username=x;Target Session Attributes=primary",
        "Host=127.0.0.1;Port=1;Username=x;Maximum Pool Size=2147483647",
        "Host=127.0.0.1;Port=1;Username=x;Read Buffer Size=2147483647",
        "Host=127.0.0.1;Port=1;Username=x;Max Auto Prepare=2147483647",
        "Host=127.0.0.1;Port=1;Username=x;Command Timeout=2147483647",
        "Host=127.0.0.1;Port=1;Username=x;Keepalive=999999999",
        "Host=127.0.0.1;Port=1;Username=x;No Such Key=1",
        "Host=127.0.0.1;Port=1;Timeout=2;Username=x",
    };

    /// <summary>
    /// Port 0 lets the system pick a free port, so the listening address can't be what fails and
    /// the message must be about the database.
    /// </summary>
    [Theory, MemberData(nameof(BadDatabases))]
    public async Task A_database_setting_that_cannot_work_is_one_line_naming_it_and_exit_4(string database) =>
        Assert.Contains("Backend:Database", await OneLineRefusal(["--Backend:Database=" + database, "--urls", "http://127.0.0.1:0"], 4));

    /// <summary>Values the driver checks only against a server that answers.</summary>
    public static TheoryData<string> BadOnAServer => new()
    {
        "Encoding=no-such-encoding", "Read Buffer Size=1", "Write Buffer Size=0", "Keepalive=999999999",
        "Command Timeout=2147483647", "Database=no_such_database", "Username=no_such_role", "Timezone=No/Zone",
    };

    [PgTheory, MemberData(nameof(BadOnAServer))]
    public async Task A_database_setting_a_server_refuses_is_one_line_naming_it_and_exit_4(string value)
    {
        // The value is appended last, and in a connection string the last setting of a keyword
        // wins, so it replaces one already given for the server. The Timeout of 5 keeps a
        // connection attempt short.
        var database = new Npgsql.NpgsqlConnectionStringBuilder(TestDatabases.PgServer) { Timeout = 5 } + ";" + value;
        Assert.Contains("Backend:Database", await OneLineRefusal(["--Backend:Database=" + database, "--urls", "http://127.0.0.1:0"], 4));
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_or_a_broken_settings_file_is_refused()
    {
        // An ordinary file stands where the data folder should be, so the folder can't be created;
        // this gives exit code 3.
        var file = Path.Combine(mDir, "plain-file");
        File.WriteAllText(file, "");
        // One token serves both runs, so the 20 seconds cover them together.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (code, _, error) = await Run(stop.Token, "--Backend:DataDir=" + file, "--urls", "http://127.0.0.1:0");
        Assert.Equal((3, 1), (code, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));

        // Overwrites the valid settings with JSON that breaks off, so it has to follow the first
        // run, which needs them intact.
        File.WriteAllText(mSettings, "{ \"Backend\": ");
        (code, _, error) = await Run(stop.Token, "--urls", "http://127.0.0.1:0");
        Assert.Equal((2, 1), (code, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));
    }

    [Fact]
    public async Task It_tells_its_address_serves_and_stops_cleanly()
    {
        using var stop = new CancellationTokenSource();
        var output = new StringWriter();
        // Not awaited here, because the task ends only once stop is cancelled; the test talks to
        // the backend meanwhile.
        var run = Program.RunAsync(["--urls", "http://127.0.0.1:0", "--Backend:DataDir=" + Path.Combine(mDir, "data")],
            TextWriter.Synchronized(output), TextWriter.Null, stop.Token, mSettings);
        string? address = null;
        // Tries for about 10 seconds (200 times 50 ms). The port was chosen by the system, so the
        // output is the only place to learn it.
        for (var i = 0; i < 200 && address is null; i++)
        {
            await Task.Delay(50);
            address = output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("backend: listening on "))?.Split(' ')[3];
        }
        Assert.NotNull(address);
        Assert.StartsWith("http://127.0.0.1:", address);
        using var http = new HttpClient();
        // The path is joined on directly, so the printed address must end with a slash.
        Assert.StartsWith("time=", await http.GetStringAsync(address + "cgi-bin/gts/time5a.pr?stamp=1"));

        stop.Cancel();
        // Waiting for the run to end comes before reading the output, so the "stopped" line has
        // been written by then.
        Assert.Equal(0, await run);
        Assert.Contains("backend: stopped", output.ToString());
        // No database was configured and the folder did not exist, so the backend created both the
        // folder and the SQLite file in it.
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
