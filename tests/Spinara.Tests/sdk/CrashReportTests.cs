using System.Runtime.CompilerServices;
using Spinara.Host;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

namespace Spinara.Tests.Sdk;

/// <summary>Crash reports of the launched game: one file each in crashes/, and the game goes on.</summary>
/// <remarks>An unobserved task is reported from the finalizer thread, through the process's hook.</remarks>
[Collection(ProcessWide.Name)]
public sealed class CrashReportTests : IDisposable
{
    readonly EntryFixture mFix = new();

    public void Dispose() => mFix.Dispose();

    sealed class FailsOnce : Component
    {
        public int frames;

        protected internal override void OnFrame()
        {
            // The counter goes up before the throw, so the failing frame is counted and the next
            // one reads 1 and passes; three frames leave it at 3.
            if (frames++ == 0) throw new InvalidOperationException("reel index out of range");
        }
    }

    string Folder => Path.Join(mFix.host.Paths.PrivateData, TLBugly.kFolder);

    /// <summary>
    /// The folder may not exist before the first report, and that counts as no reports.
    /// </summary>
    string[] Reports => Directory.Exists(Folder) ? Directory.GetFiles(Folder) : [];

    [Fact]
    public void A_failure_in_a_frame_is_written_as_a_report_and_the_game_goes_on()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        var probe = mFix.host.Stage.CreateChild("probe").Add<FailsOnce>();
        mFix.host.RunFrames(3);
        var report = File.ReadAllText(Assert.Single(Reports));
        Assert.Contains("InvalidOperationException: reel index out of range", report);
        Assert.Contains("at Spinara.Tests.Sdk.CrashReportTests.FailsOnce.OnFrame", report);
        Assert.Contains("build: ", report);
        Assert.Contains("caught in FailsOnce.OnFrame on ", report);
        // The failing step ran again in later frames, and the game still plays.
        Assert.Equal(3, probe.frames);
        mFix.host.RunSeconds(4);
        Assert.True(PanelMgr.IsShow(GamePanel.current.hallPanel));
    }

    [Fact]
    public void A_written_report_is_recorded_by_file_name_and_exception_type_without_the_stack()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        mFix.host.Stage.CreateChild("probe").Add<FailsOnce>();
        mFix.host.RunFrames(2);
        var record = Assert.Single(mFix.host.SdkRecord.Records, r => r.sdk == CrashReports.kSdk);
        Assert.Equal("reportWritten", record.call);
        Assert.Equal(Path.GetFileName(Assert.Single(Reports)), record.values["file"]);
        Assert.Equal(typeof(InvalidOperationException).FullName, record.values["exception"]);
        Assert.StartsWith("caught in FailsOnce.OnFrame", record.values["kind"]);
        // The exception's message and stack belong in the report file only; the record must carry
        // neither.
        Assert.DoesNotContain(record.values.Values, v => v.Contains("reel index", StringComparison.Ordinal) || v.Contains(" at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_task_failure_nobody_observed_is_written_as_a_report()
    {
        mFix.Launch();
        DropFaultedTask();
        // The first collection finds the dropped task, and its finalizer raises the unobserved
        // exception event; waiting for the finalizers lets the report be written before it is
        // read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Another test's forgotten task may be collected here too: look for this one.
        var report = Assert.Single(Reports.Select(File.ReadAllText), r => r.Contains("score upload lost"));
        Assert.Contains("kind: unobserved task", report);
    }

    /// <summary>
    /// Without inlining, the only reference to the task dies with this call's frame; inside the
    /// test method it could stay reachable and never be finalized.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropFaultedTask() => _ = Task.FromException(new TimeoutException("score upload lost"));
}
