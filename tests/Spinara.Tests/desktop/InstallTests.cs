/*
 * Checks the icon, the menu entry and install.sh as they stand in the repository. The icon tests
 * try the pixel arithmetic on tiny arrays, then have the real game draw its icon again and compare
 * it with the shipped file. The installer tests build a small published folder, run the script
 * with HOME set to a folder inside mDir, and look at what appears there and what is gone after
 * uninstalling. RunTool starts the outside programs and Keys reads the entry file. The window and
 * the menu entry tests need xvfb-run and desktop-file-validate, and fail with a hint when these
 * are missing.
 */
using System.Diagnostics;
using Raylib_cs;
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

/// <summary>What a published folder brings for a desktop: the icon, the menu entry and the script that installs them.</summary>
public sealed class InstallTests : IDisposable
{
    const string kValidator = "/usr/bin/desktop-file-validate";
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-install-" + Guid.NewGuid().ToString("N"));

    public InstallTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// Points at the sources in the repository and not at build output, so an edit to the script or
    /// entry is tested without publishing.
    /// </summary>
    static string Packaging => Path.Join(DesktopStartupTests.RepoRoot(), "src", "Spinara.Desktop", "packaging");
    static string ShippedIcon => Path.Join(DesktopStartupTests.RepoRoot(), "src", "Spinara.Desktop", "shipped", AppIcon.kFileName);

    [Theory]
    // Opaque, clear, and half-covering red: over black c·a, over white c·a + (1 − a).
    [InlineData(new byte[] { 200, 10, 30, 255 }, new byte[] { 200, 10, 30, 255 }, new byte[] { 200, 10, 30, 255 })]
    [InlineData(new byte[] { 0, 0, 0, 255 }, new byte[] { 255, 255, 255, 255 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 128, 0, 0, 255 }, new byte[] { 255, 127, 127, 255 }, new byte[] { 255, 0, 0, 128 })]
    public void The_icon_takes_its_alpha_from_the_art_drawn_over_black_and_over_white(byte[] overBlack, byte[] overWhite, byte[] expected) =>
        Assert.Equal(expected, AppIcon.FromGrounds(overBlack, overWhite));

    [Fact]
    public void Averaging_the_icon_down_gives_clear_pixels_no_say_in_the_colour()
    {
        // One opaque red pixel among three clear black ones: a quarter covered, and still red (no dark fringe).
        byte[] block = [220, 20, 20, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        // Alpha is the plain mean, 255 / 4 rounded to 64, but colour is weighted by alpha. A plain
        // mean of red would give 220 / 4 = 55, a nearly black edge.
        Assert.Equal(new byte[] { 220, 20, 20, 64 }, AppIcon.Downscale(block, 2, 2));
        // With four clear pixels the weights add up to zero, so there is no colour to average and
        // the result has to be clear black.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, AppIcon.Downscale(new byte[16], 2, 2));
        Assert.Throws<ArgumentException>(() => AppIcon.Downscale(new byte[9 * 4], 3, 2));
    }

    [Fact]
    public void The_shipped_icon_is_a_clear_cornered_square_that_the_icon_switch_draws_again_the_same()
    {
        var shipped = AppIcon.Read(ShippedIcon, out var problem);
        Assert.True(shipped != null, problem);
        Assert.Equal(AppIcon.kSize * AppIcon.kSize * 4, shipped.Length);
        Assert.Equal(0, shipped[3]); // top-left corner clear
        // Row times width plus column gives the pixel, and times 4 its first byte. At 256 pixels a
        // side that is (128 · 256 + 128) · 4 = 131584, with alpha three bytes on.
        var centre = (AppIcon.kSize / 2 * AppIcon.kSize + AppIcon.kSize / 2) * 4;
        Assert.Equal(255, shipped[centre + 3]);

        // Drawn afresh by the game's art: a change of the art that the shipped file does not follow shows here.
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var path = Path.Join(mDir, "icon.png");
        // The -a switch lets xvfb-run choose a free display number, so runs side by side do not
        // collide. The data folder lies inside mDir, which keeps the run away from the player's
        // own saves.
        var run = DesktopProcess.Run(["--icon", path, "--data-dir", Path.Join(mDir, "data")],
            launcher: ["xvfb-run", "-a", "-s", "-screen 0 800x1000x24"]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var drawn = AppIcon.Read(path, out problem);
        Assert.True(drawn != null, problem);
        long difference = 0;
        for (var i = 0; i < drawn.Length; i++) difference += Math.Abs(drawn[i] - shipped[i]);
        // Another GL driver may round edges a little differently; another picture differs by far more.
        Assert.True(difference < drawn.Length, $"mean difference {difference / (double)drawn.Length:0.00} per channel: make it again with --icon {ShippedIcon}");
    }

    [Fact]
    public void A_window_icon_that_is_missing_damaged_or_of_another_size_is_told_in_one_line()
    {
        var missing = Path.Join(mDir, "missing.png");
        var damaged = Path.Join(mDir, "damaged.png");
        // Starts like a PNG and then breaks off, so a check of the first four bytes alone would
        // take it for a picture.
        File.WriteAllBytes(damaged, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var small = Path.Join(mDir, "small.png");
        var image = Raylib.GenImageColor(32, 32, Raylib_cs.Color.Red);
        Assert.True(Raylib.ExportImage(image, small));
        // The pixels are in native memory that the garbage collector does not free, so they are
        // released by hand once the file is written.
        Raylib.UnloadImage(image);

        foreach (var (path, said) in new[] { (missing, "is missing"), (damaged, "is not a picture that can be read"), (small, "is 32×32, not 256×256") })
        {
            Assert.Null(AppIcon.Read(path, out var problem));
            Assert.Equal($"no window icon: {path} {said}", problem);
        }
    }

    [Fact]
    public void The_menu_entry_is_valid_and_names_the_game_its_icon_and_its_window()
    {
        Assert.True(File.Exists(kValidator), "this test checks the menu entry with desktop-file-validate (apt-get install desktop-file-utils)");
        var entry = Path.Join(Packaging, "spinara.desktop");
        var check = RunTool(kValidator, [entry]);
        // Output must be empty as well as the exit code 0, so a mere warning from the validator
        // also fails the test.
        Assert.True(check.ExitCode == 0 && check.Output.Length == 0, check.Output);
        var keys = Keys(entry);
        Assert.Equal(DesktopHost.kTitle, keys["Name"]);
        // Docks match the open window to the entry by its class, which the window system takes from the title.
        Assert.Equal(DesktopHost.kTitle, keys["StartupWMClass"]);
        // The entry names the icon without its extension, the way icon themes look it up, so it
        // has to follow the icon's file name.
        Assert.Equal(Path.GetFileNameWithoutExtension(AppIcon.kFileName), keys["Icon"]);
        Assert.Contains("Game", keys["Categories"].Split(';'));
    }

    [Fact]
    public void The_installer_copies_the_folder_installs_the_entry_and_icon_updates_and_uninstalls_keeping_the_saves()
    {
        Assert.True(File.Exists(kValidator), "this test checks the menu entry with desktop-file-validate (apt-get install desktop-file-utils)");
        // A published folder in miniature: the script, the entry, the icon and an executable that says where it runs.
        var folder = Path.Join(mDir, "publish");
        Directory.CreateDirectory(Path.Join(folder, "shipped"));
        foreach (var name in new[] { "install.sh", "spinara.desktop" }) File.Copy(Path.Join(Packaging, name), Path.Join(folder, name));
        File.Copy(ShippedIcon, Path.Join(folder, "shipped", AppIcon.kFileName));
        var exe = Path.Join(folder, "Spinara.Desktop");
        File.WriteAllText(exe, "#!/bin/sh\necho \"started $0 $*\"\n");
        // A file made by WriteAllText has no execute permission, and the started copy is run
        // directly later on.
        Assert.Equal(0, RunTool("/bin/chmod", ["+x", exe]).ExitCode);
        // A home with a space and a quote, which the entry's Exec line has to quote and escape.
        var home = Path.Join(mDir, "a \"home\"");
        var share = Path.Join(home, ".local", "share");
        var saves = Path.Join(share, "spinara");
        Directory.CreateDirectory(saves);
        // Put there before the first install, so the last assertion shows that installing,
        // updating and uninstalling all left it alone.
        File.WriteAllText(Path.Join(saves, "we_d3_1"), "progress");

        var install = RunTool("/bin/sh", [Path.Join(folder, "install.sh")], home);
        Assert.True(install.ExitCode == 0, install.Output);
        var app = Path.Join(share, "spinara-app");
        var entry = Path.Join(share, "applications", "spinara.desktop");
        Assert.True(File.Exists(Path.Join(app, "Spinara.Desktop")));
        Assert.Equal(File.ReadAllBytes(ShippedIcon), File.ReadAllBytes(Path.Join(share, "icons", "hicolor", "256x256", "apps", AppIcon.kFileName)));
        var check = RunTool(kValidator, [entry]);
        Assert.True(check.ExitCode == 0 && check.Output.Length == 0, check.Output);
        // The Exec line, unquoted as a launcher does, starts the installed copy.
        var exec = Keys(entry)["Exec"];
        // A quote in the path is escaped twice: the quoted Exec argument needs \" and the entry
        // file's own string rules double that backslash, giving \\" in the file.
        Assert.Equal("\"" + Path.Join(app, "Spinara.Desktop").Replace("\"", "\\\\\"") + "\"", exec);
        // The Replace undoes the entry file's doubling and the shell undoes the quoting, so both
        // layers are taken off in the order a launcher would.
        var started = RunTool("/bin/sh", ["-c", exec.Replace("\\\\", "\\")], home);
        // The script prints its own path and then its arguments; there are none, so Trim removes
        // the space left at the end.
        Assert.Equal($"started {Path.Join(app, "Spinara.Desktop")}", started.Output.Trim());

        // Again with a newer build: the copy is replaced.
        File.WriteAllText(Path.Join(folder, "shipped", "new.txt"), "newer");
        Assert.Equal(0, RunTool("/bin/sh", [Path.Join(folder, "install.sh")], home).ExitCode);
        Assert.True(File.Exists(Path.Join(app, "shipped", "new.txt")));

        // Runs the installed copy of the script, which therefore has to remove the very folder it
        // was started from.
        var uninstall = RunTool("/bin/sh", [Path.Join(app, "install.sh"), "--uninstall"], home);
        Assert.True(uninstall.ExitCode == 0, uninstall.Output);
        Assert.False(Directory.Exists(app));
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(Path.Join(share, "icons", "hicolor", "256x256", "apps", AppIcon.kFileName)));
        Assert.Equal("progress", File.ReadAllText(Path.Join(saves, "we_d3_1")));
    }

    [Fact]
    public void The_installer_refuses_a_folder_that_is_not_a_published_game()
    {
        var folder = Path.Join(mDir, "not-published");
        Directory.CreateDirectory(folder);
        // The script is there alone, without the executable, entry or icon, and must stop before
        // it creates anything under the home folder.
        File.Copy(Path.Join(Packaging, "install.sh"), Path.Join(folder, "install.sh"));
        var home = Path.Join(mDir, "home");
        var run = RunTool("/bin/sh", [Path.Join(folder, "install.sh")], home);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("is not a published Spinara folder", run.Output);
        Assert.False(Directory.Exists(Path.Join(home, ".local", "share", "spinara-app")));
    }

    /// <summary>
    /// Splits at the first equals sign, so a value may contain more of them, and group headings
    /// drop out because they have none. A key that occurs twice makes ToDictionary throw.
    /// </summary>
    static Dictionary<string, string> Keys(string entry) =>
        File.ReadLines(entry).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>Runs a tool and returns its exit code and its output and errors together.</summary>
    static (int ExitCode, string Output) RunTool(string file, string[] args, string? home = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (home != null)
        {
            start.Environment["HOME"] = home;
            // A set XDG_DATA_HOME takes the place of .local/share under HOME, so leaving it in
            // could send the install to the real user's folders.
            start.Environment.Remove("XDG_DATA_HOME");
        }
        using var process = Process.Start(start)!;
        // Both streams are read at the same time. Reading one to its end first could leave the
        // tool stuck on the other's full pipe until the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // Takes the tool's children down too, since a child left running could hold the pipes
            // open and keep using the test folder.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not end within 30 s");
        }
        process.WaitForExit();
        // Each Result waits for its stream to end. Errors follow the output as a block, not in the
        // order they were printed.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
