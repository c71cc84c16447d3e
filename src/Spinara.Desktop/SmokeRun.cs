using System.Diagnostics;
using System.Numerics;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// Plays a scripted session through the real window: each step waits (in real time, with a limit) for a
/// condition on what is shown, acts (a click, a screenshot) and moves on. A step that times out names
/// itself in the log and ends the run with exit code 1.
/// </summary>
public sealed class SmokeRun
{
    public sealed record Step(string Name, Func<bool> Ready, Action? Act = null, double Settle = 0, double Timeout = 20);

    readonly DesktopHost mHost;
    readonly string mDir;
    readonly List<Step> mSteps = [];
    readonly Stopwatch mWatch = new();
    int mIndex;
    double mReadyAt = -1;

    public SmokeRun(DesktopHost host, string dir)
    {
        mHost = host;
        mDir = dir;
        Directory.CreateDirectory(dir);
    }

    public IReadOnlyList<Step> Steps => mSteps;

    public SmokeRun Add(Step step)
    {
        mSteps.Add(step);
        return this;
    }

    /// <summary>Waits for <paramref name="ready"/>, lets the screen settle, then writes <paramref name="file"/>.</summary>
    public SmokeRun Shot(string file, Func<bool> ready, double settle = 0.8, double timeout = 20) =>
        Add(new Step("screenshot " + file, ready, () => mHost.SaveScreenshot(Path.Combine(mDir, file)), settle, timeout));

    /// <summary>Waits for <paramref name="target"/> to be on screen, then clicks its centre.</summary>
    public SmokeRun Click(string name, Func<Node?> target, double settle = 0.2, double timeout = 20) =>
        Add(new Step("click " + name, () => target() is { ActiveInHierarchy: true }, () => ClickNode(target()!), settle, timeout));

    /// <summary>Clicks <paramref name="node"/> now, from inside a step's action.</summary>
    public void ClickNow(Node node) => ClickNode(node);

    public void Start()
    {
        mWatch.Start();
        mHost.FrameRendered += OnFrame;
        mHost.Log.Notice($"smoke run: {mSteps.Count} steps, screenshots in {mDir}");
    }

    void ClickNode(Node node)
    {
        var at = Vector2.Transform(node.LocalRect.Center, node.LocalToWorld);
        mHost.InjectPointer(new PointerSample(PointerSampleKind.Down, at));
        mHost.InjectPointer(new PointerSample(PointerSampleKind.Up, at));
    }

    void OnFrame()
    {
        if (mIndex >= mSteps.Count) return;
        var step = mSteps[mIndex];
        var now = mWatch.Elapsed.TotalSeconds;
        if (mReadyAt < 0)
        {
            bool ready;
            try
            {
                ready = step.Ready();
            }
            catch (Exception ex)
            {
                Fail(step, "its check threw " + ex.Message);
                return;
            }
            if (ready) mReadyAt = now;
            else
            {
                if (now - mStepStart > step.Timeout) Fail(step, $"not ready after {step.Timeout} s");
                return;
            }
        }
        if (now - mReadyAt < step.Settle) return;
        try
        {
            step.Act?.Invoke();
        }
        catch (Exception ex)
        {
            Fail(step, "its action threw " + ex.Message);
            return;
        }
        mHost.Log.Notice($"smoke step {mIndex + 1}/{mSteps.Count} done: {step.Name}");
        mHost.MarkFrameTimes($"smoke step {mIndex + 1} done: {step.Name}");
        mIndex++;
        mReadyAt = -1;
        mStepStart = now;
        if (mIndex == mSteps.Count)
        {
            mHost.Log.Notice("smoke run passed");
            mHost.RequestExit(0);
        }
    }

    double mStepStart;

    void Fail(Step step, string why)
    {
        mHost.Log.Error($"smoke step {mIndex + 1}/{mSteps.Count} failed: {step.Name}: {why}");
        mHost.SaveScreenshot(Path.Combine(mDir, "failed.png"));
        mIndex = mSteps.Count;
        mHost.RequestExit(ExitCodes.SmokeFailed);
    }
}
