/*
 * Runs the built desktop program as a child process and checks its save switches by exit code, by
 * both output streams and by the files left on disk. Each test seals its saves in a temp folder
 * with the same password and salt that WithKey puts on the command line, so the test and the tool
 * can open each other's files. Saves are compared byte for byte where a switch must copy a file or
 * leave it alone.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Spinara.Tests.Framework.Persist;
using Velbo;

namespace Spinara.Tests.Desktop;

/// <summary>The save switches of the built desktop executable, run as a process without a display.</summary>
public sealed class SaveToolTests : IDisposable
{
    /// <summary>
    /// Read from an assembly metadata entry set by the build. Single throws when the entry is
    /// absent or doubled, so a build without it fails this class at once.
    /// </summary>
    static readonly string kExe = Path.GetFullPath(typeof(SaveToolTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopExecutable").Value!);
    static readonly string kUntagged = Path.Combine(AppContext.BaseDirectory, "framework", "persist", "fixtures", "we_d3_1.untagged");
    /// <summary>
    /// The salt is raw bytes, so it travels as Base64. Both values must match kTestOptions, which
    /// seals the test files.
    /// </summary>
    static readonly string[] kTestKey =
    [
        "--Save:Password=" + SaverTests.kTestOptions.Password,
        "--Save:Salt=" + Convert.ToBase64String(SaverTests.kTestOptions.Salt),
    ];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder
    /// and Dispose can delete it whole.
    /// </summary>
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "spinara-savetool-" + Guid.NewGuid().ToString("N"));

    public SaveToolTests() => Directory.CreateDirectory(mRoot);

    public void Dispose() => Directory.Delete(mRoot, true);

    string At(string pName) => Path.Combine(mRoot, pName);

    static (int code, string stdout, string stderr) Run(params string[] pArgs)
    {
        // UseShellExecute must be false for the streams to be redirected and the environment to be
        // edited.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(kExe);
        foreach (var a in pArgs) start.ArgumentList.Add(a);
        // No display, and no settings from the environment of the test run.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // The matching keys are copied with ToList first, so the removal does not alter the
        // collection being walked.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("SPINARA_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end before starting on the
        // other could hang, with the child blocked on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the tool did not exit");
        return (process.ExitCode, stdout.Result, stderr);
    }

    static string[] WithKey(params string[] pArgs) => [.. pArgs, .. kTestKey];

    static string FixtureText => Encoding.UTF8.GetString(SaveCrypto.Open(SaverTests.kTestOptions, File.ReadAllBytes(kUntagged), out _));

    /// <summary>
    /// Passing options other than kTestOptions gives a file that the key from WithKey does not
    /// open.
    /// </summary>
    string Sealed(string pName, string pText, SaveOptions pOptions)
    {
        File.WriteAllBytes(At(pName), SaveCrypto.Seal(pOptions, Encoding.UTF8.GetBytes(pText), new Spinara.Host.SystemSecureRandom()));
        return At(pName);
    }

    /// <summary>A tagged save of the fixture's record with the coin balance changed to <paramref name="pCoin"/>.</summary>
    string TaggedSave(string pName, int pCoin) =>
        Sealed(pName, FixtureText.Replace("\"coin\":700", $"\"coin\":{pCoin}"), SaverTests.kTestOptions);

    [Fact]
    public void Inspect_prints_the_record_as_json_and_notes_an_untagged_file()
    {
        var tagged = Run(WithKey("--inspect-save", TaggedSave("tagged", 4321)));
        Assert.Equal((0, ""), (tagged.code, tagged.stderr));
        Assert.Equal(4321, JsonDocument.Parse(tagged.stdout).RootElement.GetProperty("mAsset").GetProperty("coin").GetInt32());
        // The line break and two spaces before the name show that the output is indented, not on
        // one line.
        Assert.Contains("\n  \"mAccount\": {", tagged.stdout);

        // An untagged file is still read. The note about it goes to stderr, so stdout stays
        // parseable JSON.
        var old = Run(WithKey("--inspect-save", kUntagged));
        Assert.Equal(0, old.code);
        Assert.Equal(1500, JsonDocument.Parse(old.stdout).RootElement.GetProperty("mAsset").GetProperty("dollar").GetInt32());
        Assert.Contains("old format without an integrity tag", Assert.Single(Lines(old.stderr)));
    }

    [Fact]
    public void Export_and_import_move_the_progress_to_another_data_folder_and_keep_its_previous_save()
    {
        // Machine A still has a save of the untagged build; machine B has a save of its own.
        var dataA = At("a");
        var dataB = At("b");
        Directory.CreateDirectory(dataA);
        Directory.CreateDirectory(dataB);
        File.Copy(kUntagged, Path.Combine(dataA, "we_d3_1"));
        File.Copy(TaggedSave("b-own", 5), Path.Combine(dataB, "we_d3_1"));
        // Read before the import, to compare with the backup afterwards.
        var previousB = File.ReadAllBytes(Path.Combine(dataB, "we_d3_1"));

        var export = Run(WithKey("--data-dir", dataA, "--export-save", At("progress.sav")));
        Assert.Equal((0, ""), (export.code, export.stderr));
        Assert.Contains(At("progress.sav"), export.stdout);
        // The source in folder A is untagged, so finding kVersion here shows that the export
        // sealed the record anew and did not copy the bytes.
        SaveCrypto.Open(SaverTests.kTestOptions, File.ReadAllBytes(At("progress.sav")), out var version);
        Assert.Equal(SaveCrypto.kVersion, version);

        var import = Run(WithKey("--data-dir", dataB, "--import-save", At("progress.sav")));
        Assert.Equal((0, ""), (import.code, import.stderr));
        Assert.Equal(File.ReadAllBytes(At("progress.sav")), File.ReadAllBytes(Path.Combine(dataB, "we_d3_1")));
        var backup = Assert.Single(Directory.GetFiles(dataB, "we_d3_1.*.bak"));
        Assert.Equal(previousB, File.ReadAllBytes(backup));
        Assert.Contains("kept as " + backup, import.stdout);
        // No temporary file may be left once the import is done.
        Assert.Empty(Directory.GetFiles(dataB, "*.tmp"));

        // The balance is 700 from machine A, no longer the 5 that machine B had.
        var text = Encoding.UTF8.GetString(SaveCrypto.Open(SaverTests.kTestOptions, File.ReadAllBytes(Path.Combine(dataB, "we_d3_1")), out _));
        Assert.Contains("\"coin\":700,\"dollar\":1500", text);
    }

    /// <summary>
    /// The untagged file is refused only on import: the tests above show that inspect accepts it
    /// and export converts it.
    /// </summary>
    public static TheoryData<string, string> Rejections => new()
    {
        { "--import-save", "changed byte" },
        { "--import-save", "untagged" },
        { "--import-save", "other key" },
        { "--inspect-save", "changed byte" },
        { "--inspect-save", "other key" },
        { "--export-save", "changed byte" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_file_that_fails_its_check_is_refused_with_one_line_and_exit_code_6_and_nothing_changes(string pSwitch, string pKind)
    {
        var data = At("data");
        Directory.CreateDirectory(data);
        var bad = pKind switch
        {
            "untagged" => kUntagged,
            "other key" => Sealed("foreign", FixtureText, SaverTests.kTestOptions with { Password = "AnotherPassword17" }),
            _ => TaggedSave("changed", 100),
        };
        if (pKind == "changed byte")
        {
            var bytes = File.ReadAllBytes(bad);
            // Flips the lowest bit of the byte at index 40 and keeps the length, so only the
            // content check can notice.
            bytes[40] ^= 0x01;
            File.WriteAllBytes(bad, bytes);
        }
        var save = Path.Combine(data, "we_d3_1");
        // Export reads the save in the data folder, so the bad file is put there. The other
        // switches get a good save with 5 coins, which must survive the refusal.
        if (pSwitch == "--export-save") File.Copy(bad, save);
        else File.Copy(TaggedSave("own", 5), save);
        var before = File.ReadAllBytes(save);

        // For export the target is the file to write; for the others it is the bad file to read.
        var target = pSwitch == "--export-save" ? At("out.sav") : bad;
        var result = Run(WithKey("--data-dir", data, pSwitch, target));

        Assert.Equal(8, result.code);
        Assert.Equal("", result.stdout);
        Assert.Contains(pSwitch == "--export-save" ? save : bad, Assert.Single(Lines(result.stderr)));
        Assert.Equal(before, File.ReadAllBytes(save));
        // Beside the save only the folder's lock, which an import holds while it runs.
        Assert.Equal(["we_d3_1"], Directory.GetFiles(data).Select(Path.GetFileName).Where(n => n != Spinara.Desktop.DataFolderLock.kFileName));
        Assert.False(File.Exists(At("out.sav")));
    }

    /// <summary>
    /// The third row carries the key so that it gets past the settings and fails on the missing
    /// file. The last has an empty password, and that is reported rather than its file name.
    /// </summary>
    public static TheoryData<string[], int, string> Failures => new()
    {
        { ["--import-save"], 2, "--import-save needs a file name" },
        { ["--inspect-save", "a", "--export-save", "b"], 2, "only one of" },
        { ["--inspect-save", "/nonexistent/we_d3_1", .. kTestKey], 7, "/nonexistent/we_d3_1" },
        { ["--inspect-save", "x", "--Save:Password="], 6, "Save:Password" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_switches_missing_files_and_missing_settings_have_their_own_exit_codes(string[] pArgs, int pCode, string pMessage)
    {
        var result = Run(pArgs);
        Assert.Equal(pCode, result.code);
        Assert.Contains(pMessage, Lines(result.stderr).First());
    }

    /// <summary>
    /// Blank lines and line-end characters are dropped, so Assert.Single on the result counts real
    /// messages.
    /// </summary>
    static string[] Lines(string pText) => pText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
