using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Framework.Controls;

/// <summary>A headless host whose clock has passed start-up, so the first click is not inside the debounce.</summary>
public abstract class ControlFixture : IDisposable
{
    protected readonly HeadlessHost mHost = new();

    protected ControlFixture() => mHost.RunSeconds(1);

    public void Dispose() => mHost.Dispose();

    /// <summary>A button-sized node on the stage with a pointer-target rectangle.</summary>
    protected Node Button(string name = "Button", Vector2? size = null, Vector2? at = null)
    {
        var node = mHost.Stage.CreateChild(name, size ?? new Vector2(200, 100));
        node.AnchoredPosition = at ?? Vector2.Zero;
        node.Add(new RectShape { RaycastTarget = true });
        return node;
    }

    /// <summary>Clicks <paramref name="node"/> at each time, in seconds after the first click.</summary>
    protected void ClickAt(Node node, params double[] times)
    {
        var previous = 0.0;
        for (var i = 0; i < times.Length; i++)
        {
            mHost.Click(node);
            mHost.RunFrame(i == 0 ? 0.02 : times[i] - previous);
            previous = times[i];
        }
    }
}
