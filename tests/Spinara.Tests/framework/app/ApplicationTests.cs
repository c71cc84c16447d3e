/*
 * Checks the framework's startup and lifetime plumbing against a headless host: the manager
 * register, the events raised when the host pauses, resumes or quits, and the completion callback
 * of initialisation. The register and the event center are reached through static members, so a
 * fresh HeadlessHost is built for each test and disposed after it. FakeManager writes its name to
 * a shared list when it is cleared, which turns the order of a clear message into something a test
 * can compare.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.App;

public class ApplicationTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    sealed class FakeManager(int priority, string name, List<string> log) : IManager
    {
        public int priority { get; } = priority;
        public void ClearData(ClearState pState) => log.Add(name);
        public override string ToString() => name;
    }

    [Fact]
    public void Managers_are_kept_in_ascending_priority_and_a_second_add_is_refused_with_a_log_line()
    {
        var cleared = new List<string>();
        // Added as a 10, b 3, c 10, d 2. Ascending priority gives d, b, a, c: a stays ahead of c
        // because equal priorities keep the order of adding.
        var a = new FakeManager(10, "a", cleared);
        var b = new FakeManager(3, "b", cleared);
        var c = new FakeManager(10, "c", cleared);
        var d = new FakeManager(2, "d", cleared);
        foreach (var m in new[] { a, b, c, d }) ManagerRegister.Add(m);

        ManagerRegister.Add(b);

        Assert.Equal(["d", "b", "a", "c"], ManagerRegister.All.Select(m => m.ToString()));
        Assert.Contains(mHost.Log.Errors, e => e.Contains("重复添加Manager b"));
        ManagerRegister.SendClearMessage(ClearState.Restart);
        Assert.Equal(["d", "b", "a", "c"], cleared);
    }

    [Fact]
    public void Framework_services_register_themselves_once()
    {
        _ = ThreadMgr.instance;
        _ = ThreadMgr.instance;
        Velbo.Kit.GamePoolMgr.InitRegister();
        Assert.Single(ManagerRegister.All, m => m is ThreadMgr);
        Assert.Single(ManagerRegister.All, m => m is Velbo.Kit.GamePoolMgr);
        Assert.Empty(mHost.Log.Errors);
    }

    [Fact]
    public void Host_pause_resume_and_quit_become_framework_events_in_order()
    {
        VelboApplication.InitAsync(null);
        var seen = new List<string>();
        var center = EventCenter.Get(GameElement.Default);
        center.Add(EventId.kAppPause, () => seen.Add("pause"));
        center.Add(EventId.kAppResume, () => seen.Add("resume"));
        center.Add(EventId.kAppQuit, () => seen.Add("quit"));
        mHost.RunFrame();

        mHost.Pause();
        mHost.Resume();
        mHost.Quit(); // closing the window: a pause first, so savers flush, then the quit

        Assert.Equal(["pause", "resume", "pause", "quit"], seen);
    }

    [Fact]
    public void Initialisation_completes_once_when_every_step_has_reported()
    {
        var done = 0;
        VelboApplication.InitAsync(() => done++);
        VelboApplication.AddOver(VelboInitState.Idfa);
        // A repeated step does not stand in for another one: two Idfa reports leave done at 0, the
        // first Appsflyer report brings it to 1, and later reports do not run the callback again.
        VelboApplication.AddOver(VelboInitState.Idfa);
        Assert.Equal(0, done);
        VelboApplication.AddOver(VelboInitState.Appsflyer);
        VelboApplication.AddOver(VelboInitState.Idfa);
        VelboApplication.AddOver(VelboInitState.Appsflyer);
        Assert.Equal(1, done);
    }
}
