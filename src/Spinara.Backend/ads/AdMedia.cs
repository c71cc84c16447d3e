using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Spinara.Backend.Ads;

/// <summary>One self-served ad: its video's and icon's file names and how ffmpeg makes them.</summary>
internal sealed record AdDefinition(string Id, string Source, int Width, int Height, double Seconds, int Tone, int IconSize, string Title)
{
    public string VideoFile => Id + ".mp4";
    public string IconFile => $"{Id}-{IconSize}.png";
}

/// <summary>
/// The ads' videos and icons, made once with ffmpeg's test sources into a folder of the data folder and kept
/// there. They are made in the background, so the backend answers at once; until a file is there the ad is
/// simply not in the configuration. Each file is written under a temporary name and renamed into place, so a
/// half-made file is never served. Without ffmpeg there are no ads, and one log line says why.
/// </summary>
internal sealed class AdMedia
{
    /// <summary>Different shapes and lengths, so the player's fill-and-crop and its countdown both show.</summary>
    public static readonly IReadOnlyList<AdDefinition> Ads =
    [
        new("spin_bars", "smptebars", 640, 360, 5, 440, 72, "Colour Bars"),
        new("spin_pattern", "testsrc2", 360, 640, 3, 660, 48, "Moving Pattern"),
        new("spin_square", "testsrc", 480, 480, 7, 330, 128, "Square Dance"),
    ];

    readonly string mDir;
    readonly string mFfmpeg;
    readonly Action<string> mLog, mWarn;
    readonly bool mMake;
    readonly CancellationTokenSource mStop = new();
    Task mSweep = Task.CompletedTask;

    /// <summary>A making that takes longer is killed (<see cref="Make"/>).</summary>
    static readonly TimeSpan kMakeLimit = TimeSpan.FromMinutes(2);
    /// <summary>What <see cref="Make"/> writes into: the file's name, a GUID and ".tmp"; nothing else is removed.</summary>
    static readonly Regex kTempName = new(@"^[A-Za-z0-9_-]+\.(mp4|png)\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant);

    /// <param name="make">False: serve what the folder holds and make nothing (tests that share one folder).</param>
    /// <param name="warn">The lines of files that cannot be made; unset: <paramref name="log"/>.</param>
    public AdMedia(string dir, string ffmpeg, bool make, Action<string> log, Action<string>? warn = null)
    {
        mDir = dir;
        mFfmpeg = ffmpeg;
        mMake = make;
        mLog = log;
        mWarn = warn ?? log;
    }

    public string Folder => mDir;

    /// <summary>A temporary file left unwritten this long belongs to no making (ffmpeg writes as it goes, and a
    /// making ends within <see cref="kMakeLimit"/>), so it is left by a run that was killed.</summary>
    internal TimeSpan StaleAfter { get; init; } = kMakeLimit + TimeSpan.FromMinutes(1);

    /// <summary>Done when every file is there or could not be made.</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    public string VideoPath(AdDefinition ad) => Path.Combine(mDir, ad.VideoFile);
    public string IconPath(AdDefinition ad) => Path.Combine(mDir, ad.IconFile);

    /// <summary>The ads whose video and icon are both there, in order.</summary>
    public IEnumerable<AdDefinition> Present() => Ads.Where(a => File.Exists(VideoPath(a)) && File.Exists(IconPath(a)));

    /// <summary>Removes what a killed run left half-made, then starts making the missing files in the background.</summary>
    public void Start()
    {
        if (!mMake) return;
        // A file too fresh to judge may be another backend's making on this folder: looked at again once it
        // would be stale, when only a making that is still writing keeps one that fresh.
        if (RemoveOrphans() is { } youngest) mSweep = RemoveOrphansLater(youngest);
        if (Ads.All(a => File.Exists(VideoPath(a)) && File.Exists(IconPath(a)))) return;
        Ready = Task.Run(MakeAll);
    }

    /// <summary>Stops a making in progress: its ffmpeg is killed and reaped, and its temporary file removed.</summary>
    public async Task StopAsync()
    {
        await mStop.CancelAsync();
        await Ready;
        await mSweep;
    }

    /// <summary>Deletes the stale temporary files of this folder; the last write of the youngest one left, if any.</summary>
    DateTime? RemoveOrphans()
    {
        var removed = 0;
        DateTime? youngest = null;
        try
        {
            if (!Directory.Exists(mDir)) return null;
            foreach (var path in Directory.EnumerateFiles(mDir, "*.tmp"))
            {
                if (!kTempName.IsMatch(Path.GetFileName(path))) continue;
                var written = File.GetLastWriteTimeUtc(path);
                if (DateTime.UtcNow - written < StaleAfter)
                {
                    if (youngest is null || written > youngest) youngest = written;
                    continue;
                }
                File.Delete(path);
                removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mLog($"backend: unfinished ad files in {mDir} cannot be removed ({ex.Message})");
            return null;
        }
        if (removed > 0) mLog($"backend: removed {removed} unfinished ad {(removed == 1 ? "file" : "files")} left in {mDir} by a run that was killed");
        return youngest;
    }

    /// <summary>Once the youngest file left would be stale, with a second to spare for the timer and the file
    /// system's clock: only a file written since then is kept.</summary>
    async Task RemoveOrphansLater(DateTime youngest)
    {
        var wait = youngest + StaleAfter + TimeSpan.FromSeconds(1) - DateTime.UtcNow;
        try
        {
            await Task.Delay(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, mStop.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        RemoveOrphans();
    }

    async Task MakeAll()
    {
        try
        {
            Directory.CreateDirectory(mDir);
            var wall = Stopwatch.StartNew();
            var made = 0;
            foreach (var ad in Ads)
            {
                if (!File.Exists(IconPath(ad)) && !await Make(IconPath(ad), IconArgs(ad))) return;
                if (!File.Exists(VideoPath(ad)) && !await Make(VideoPath(ad), VideoArgs(ad))) return;
                made++;
            }
            mLog($"backend: {made} ad videos ready in {mDir} ({wall.ElapsedMilliseconds} ms)");
        }
        catch (OperationCanceledException)
        {
            // Stopped: the next start goes on where this one was.
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mWarn($"backend: the ad videos cannot be made in {mDir} ({ex.Message}); the ad configuration lists none");
        }
    }

    static string[] VideoArgs(AdDefinition ad)
    {
        var s = ad.Seconds.ToString(CultureInfo.InvariantCulture);
        return ["-f", "lavfi", "-i", $"{ad.Source}=size={ad.Width}x{ad.Height}:rate=25:duration={s}",
            "-f", "lavfi", "-i", $"sine=frequency={ad.Tone}:duration={s}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "96k", "-shortest",
            "-movflags", "+faststart", "-f", "mp4"];
    }

    static string[] IconArgs(AdDefinition ad) =>
        ["-f", "lavfi", "-i", $"{ad.Source}=size={ad.IconSize}x{ad.IconSize}:rate=1", "-frames:v", "1", "-c:v", "png", "-f", "image2"];

    /// <summary>Runs ffmpeg into a temporary file and renames it into place; false when ffmpeg is missing or failed.</summary>
    async Task<bool> Make(string path, string[] args)
    {
        var temp = path + $".{Guid.NewGuid():N}.tmp";
        var start = new ProcessStartInfo(mFfmpeg)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-y", .. args, temp]) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            var errorText = p.StandardError.ReadToEndAsync();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(mStop.Token);
            timeout.CancelAfter(kMakeLimit);
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
                mStop.Token.ThrowIfCancellationRequested();
                mWarn($"backend: ffmpeg took over 2 minutes for {Path.GetFileName(path)}; the ad configuration lists fewer ads");
                return false;
            }
            await output;
            var errors = await errorText;
            if (p.ExitCode != 0)
            {
                var line = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                mWarn($"backend: ffmpeg could not make {Path.GetFileName(path)} ({line ?? "exit " + p.ExitCode}); the ad configuration lists fewer ads");
                return false;
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Win32Exception)
        {
            mWarn($"backend: ffmpeg is not on PATH ({mFfmpeg}); the ad configuration lists no ads (install Debian's ffmpeg)");
            return false;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
