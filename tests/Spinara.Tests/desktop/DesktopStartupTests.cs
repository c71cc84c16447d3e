/*
 * Runs the desktop executable as a child process, once per case, and checks the exit code and
 * stderr text of a start that must stop early. Most tests go through Start, which adds a one-frame
 * limit and a data folder inside the test's temporary folder, and then AssertRefused, which holds
 * the rules shared by the refusals. DesktopProcess.Run strips the display variables, so a run
 * whose arguments and settings are accepted ends with NoDisplay; the tests use that code as proof
 * of acceptance. Tests about a data folder of their own, or about help, call DesktopProcess.Run
 * directly.
 */
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

/// <summary>
/// The executable's start-up faults, run as a process: each ends with its own exit code and one line on stderr
/// that names the problem and what to do, never a stack trace, and leaves the user's files as they were.
/// </summary>
public sealed class DesktopStartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, theory rows included, so the random name gives
    /// each case its own folder.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-start-" + Guid.NewGuid().ToString("N"));

    public DesktopStartupTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// Only the path is formed here. The constructor makes the parent but not this folder, so a
    /// test can assert that the executable did not create it, or put a file in its place.
    /// </summary>
    string DataDir => Path.Join(mDir, "data");

    /// <summary>A run with its own data folder; past the checks it would stop at "no display".</summary>
    DesktopRun Start(string args, IReadOnlyDictionary<string, string>? environment = null, string? appDirectory = null) =>
        DesktopProcess.Run(["--frames", "1", "--data-dir", DataDir, .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)],
            environment, appDirectory);

    /// <summary>
    /// ErrLines drops blank lines, so a trailing newline does not count as a second line; a stack
    /// trace spread over several lines fails at Assert.Single.
    /// </summary>
    static void AssertRefused(DesktopRun run, int exitCode, string said)
    {
        // Assert.True with run.ToString() instead of Assert.Equal, so a failure shows both output
        // streams and not just two numbers.
        Assert.True(exitCode == run.ExitCode, run.ToString());
        var line = Assert.Single(run.ErrLines);
        Assert.Contains(said, line);
        Assert.DoesNotContain("Exception", run.Err);
    }

    /// <summary>
    /// Start puts its own valid "--frames 1" first, so the "--frames many" row also shows that a
    /// later bad value is refused after a good one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown switch \"--bogus\"; Spinara.Desktop --help lists the switches")]
    [InlineData("stray", "unknown switch \"stray\"")]
    [InlineData("--frames=3", "unknown switch \"--frames=3\"")]
    [InlineData("--Window:=3", "unknown switch \"--Window:=3\"")]
    [InlineData("--Window:Width", "--Window:Width needs a value")]
    [InlineData("--frames many", "--frames needs a whole number")]
    [InlineData("--frame-times", "--frame-times needs a file name")]
    public void Unknown_or_incomplete_switches_are_refused(string args, string said) =>
        AssertRefused(Start(args), ExitCodes.BadArguments, said);

    /// <summary>
    /// The rows cover both spellings, "=value" and a separate value, and both ends of the size
    /// range: 100 and 8192 are accepted here, while 99 and 8193 are refused in the range test
    /// below.
    /// </summary>
    [Theory]
    [InlineData("--Window:Width=600")]
    [InlineData("--Window:Width 600 --AdsStandIn:Enabled false")]
    [InlineData("--Window:Width=100 --Window:Height=8192")]
    [InlineData("--Window:Width=8192 --Window:Height=100")]
    public void Settings_given_as_switches_are_taken(string args)
    {
        // Past the parser and the settings, the run stops at the display check.
        var run = Start(args);
        Assert.True(run.ExitCode == ExitCodes.NoDisplay, run.ToString());
    }

    [Fact]
    public void Help_lists_every_switch_the_readme_documents()
    {
        var run = DesktopProcess.Run(["--help"]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Equal("", run.Err);
        var readme = File.ReadAllLines(Path.Join(RepoRoot(), "README.md"));
        // Skip(1) drops the heading itself, which also starts with "## " and would otherwise end
        // TakeWhile at once with nothing taken.
        var section = readme.SkipWhile(l => l != "## Switches of the executable").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal));
        // Cuts the leading "- `" and stops at the first space or backtick: "- `--data-dir DIR`"
        // gives "--data-dir".
        var switches = section.Where(l => l.StartsWith("- `--", StringComparison.Ordinal)).Select(l => l[3..].Split(' ', '`')[0]).ToList();
        // Without this, a renamed README heading would leave the list empty and the loop below
        // would pass without checking anything.
        Assert.NotEmpty(switches);
        // The added space keeps a longer switch from standing in for a shorter one that begins the
        // same way.
        foreach (var s in switches) Assert.Contains(s + " ", run.Out);
        Assert.Contains("--Section:Key=value", run.Out);
    }

    [Theory]
    [InlineData("--Window:Width wide", null, "setting Window:Width = \"wide\" (from the switch --Window:Width) must be a whole number")]
    [InlineData("--Window:Height=1.5", null, "setting Window:Height = \"1.5\" (from the switch --Window:Height) must be a whole number")]
    [InlineData("--Window:Msaa=yes", null, "setting Window:Msaa = \"yes\" (from the switch --Window:Msaa) must be true or false")]
    [InlineData("", "SPINARA_Window__Width=wide", "setting Window:Width = \"wide\" (from the environment variable SPINARA_Window__Width) must be a whole number")]
    public void A_setting_of_the_wrong_type_names_the_key_its_source_and_the_type(string args, string? variable, string said)
    {
        // A null variable does not match the pattern and leaves the environment null;
        // "SPINARA_Window__Width=wide" splits into a key and a value. The double underscore in the
        // name corresponds to the colon in Window:Width.
        var environment = variable?.Split('=') is [var key, var value] ? new Dictionary<string, string> { [key] = value } : null;
        AssertRefused(Start(args, environment), ExitCodes.Settings, said);
        Assert.False(Directory.Exists(DataDir)); // refused before anything was made
    }

    /// <summary>
    /// 2147483647 is the largest int, so it still counts as a whole number and must get the range
    /// message, not the type message. The two rows with the longer text also pin the defaults, 540
    /// and 960.
    /// </summary>
    [Theory]
    [InlineData("--Window:Width=40000", null, "setting Window:Width = \"40000\" (from the switch --Window:Width) must be from 100 to 8192; correct it, or remove it to use 540.")]
    [InlineData("--Window:Width=8193", null, "setting Window:Width = \"8193\" (from the switch --Window:Width) must be from 100 to 8192")]
    [InlineData("--Window:Width=99", null, "setting Window:Width = \"99\" (from the switch --Window:Width) must be from 100 to 8192")]
    [InlineData("--Window:Width=0", null, "setting Window:Width = \"0\" (from the switch --Window:Width) must be from 100 to 8192")]
    [InlineData("--Window:Height=-960", null, "setting Window:Height = \"-960\" (from the switch --Window:Height) must be from 100 to 8192; correct it, or remove it to use 960.")]
    [InlineData("--Window:Height=2147483647", null, "setting Window:Height = \"2147483647\" (from the switch --Window:Height) must be from 100 to 8192")]
    [InlineData("", "SPINARA_Window__Height=65536", "setting Window:Height = \"65536\" (from the environment variable SPINARA_Window__Height) must be from 100 to 8192")]
    public void A_window_size_out_of_range_names_the_key_its_source_and_the_range(string args, string? variable, string said)
    {
        var environment = variable?.Split('=') is [var key, var value] ? new Dictionary<string, string> { [key] = value } : null;
        AssertRefused(Start(args, environment), ExitCodes.Settings, said);
        Assert.False(Directory.Exists(DataDir)); // refused before anything was made, the window included
    }

    /// <summary>
    /// Line and column count from 1: in the first row, four spaces, "Width" in quotes, a colon and
    /// a space fill 13 columns, so the w is at 14. {file} stands for a path known only at run time.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"Window\": {\n    \"Width\": wide\n  }\n}\n", "cannot be read: 'w' is an invalid start of a value (line 3, column 14)")]
    [InlineData("{ \"Window\": { \"Width\": 540 }", "cannot be read: ")]
    [InlineData("[]", "cannot be read: Top-level JSON element must be an object")]
    [InlineData("{ \"Window\": { \"Width\": \"wide\" } }", "setting Window:Width = \"wide\" (in {file}) must be a whole number")]
    [InlineData("{ \"Window\": { \"Height\": 40000 } }", "setting Window:Height = \"40000\" (in {file}) must be from 100 to 8192")]
    public void A_broken_settings_file_is_named_and_left_as_it_is(string json, string said)
    {
        // A separate copy of the executable takes the broken file, so the appsettings.json in the
        // shared output folder is not overwritten for other tests.
        var app = DesktopProcess.CopyWithSettings(Path.Join(mDir, "app"), json);
        var file = Path.Join(app, "appsettings.json");
        var run = Start("", appDirectory: app);
        AssertRefused(run, ExitCodes.Settings, said.Replace("{file}", file));
        Assert.Contains(file, run.Err);
        Assert.Equal(json, File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_and_kept()
    {
        File.WriteAllText(DataDir, "the user's file");
        AssertRefused(Start(""), ExitCodes.DataFolder, $"the data folder {DataDir} is a file; move the file away or choose another folder with --data-dir DIR");
        Assert.Equal("the user's file", File.ReadAllText(DataDir));
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("/proc/spinara-test")] // procfs: no one, not even root, may make a folder there
    public void A_data_folder_that_cannot_be_made_is_refused(string where)
    {
        var dataDir = where;
        if (!Path.IsPathRooted(where))
        {
            // A regular file as the parent makes creating the folder fail whatever the user's
            // rights. The row's text is only a label, since the real path depends on mDir.
            File.WriteAllText(Path.Join(mDir, "file"), "");
            dataDir = Path.Join(mDir, "file", "data");
        }
        var run = DesktopProcess.Run(["--frames", "1", "--data-dir", dataDir]);
        AssertRefused(run, ExitCodes.DataFolder, $"cannot use the data folder {dataDir}: ");
        // Start and end of the line are checked separately; the reason between them is left open.
        Assert.EndsWith("Choose a writable folder with --data-dir DIR.", run.ErrLines[0]);
    }

    /// <summary>
    /// null asks for a display number found at run time, because attribute arguments must be
    /// constants. An empty DISPLAY must be reported like an unset one.
    /// </summary>
    [Theory]
    [InlineData(null, ExitCodes.DisplayNotAnswering, "does not answer (no X server is listening there)")]
    [InlineData("nonsense", ExitCodes.DisplayNotAnswering, "the X display \"nonsense\" (DISPLAY) is not a display name")]
    [InlineData("", ExitCodes.NoDisplay, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    public void A_display_that_is_missing_or_does_not_answer_ends_the_start_cleanly(string? display, int exitCode, string said)
    {
        var run = Start("", new Dictionary<string, string> { ["DISPLAY"] = display ?? FreeDisplay() });
        AssertRefused(run, exitCode, said);
        Assert.Contains("xvfb-run", run.Err); // what to do without a screen
    }

    /// <summary>An X display number no server holds (no socket, no lock file).</summary>
    static string FreeDisplay()
    {
        // Tries 600 to 699 and returns the first number with neither file, for example ":600".
        for (var n = 600; n < 700; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        throw new InvalidOperationException("no free X display number between 600 and 700");
    }

    internal static string RepoRoot()
    {
        // Climbs from the test output folder; Parent is null at the file system root, which ends
        // the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Join(dir.FullName, "Spinara.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Spinara.slnx) is not above " + AppContext.BaseDirectory);
    }
}
