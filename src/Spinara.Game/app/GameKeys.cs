using System.Numerics;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The keyboard on the game screen. Space and Enter press the topmost panel's main button (SPIN, COLLECT,
/// CLAIM, OK), Escape its back button (a close button; on the hall, the menu button), M switches sound on and
/// off. A key presses a button as a tap on its centre would, so it reaches only a button a tap would reach:
/// on screen, and not covered by anything (a playing ad, the door, a dimmed guide).
/// </summary>
public sealed class GameKeys : Component
{
    protected override void OnCreate() => Host.Input.KeyPressed += OnKey;

    protected override void OnDestroy() => Host.Input.KeyPressed -= OnKey;

    void OnKey(Key pKey)
    {
        switch (pKey)
        {
            case Key.Space:
            case Key.Enter:
                Press(Topmost()?.MainButton);
                break;
            case Key.Escape:
                Press(Topmost()?.BackButton);
                break;
            case Key.M:
                AudioMgr.instance?.ToggleSound();
                break;
        }
    }

    /// <summary>
    /// The front-most panel of the game screen that is showing or coming in (one that is leaving no longer
    /// counts), or null when none is.
    /// </summary>
    public static PanelBase? Topmost()
    {
        var holder = GamePanel.current is { IsDestroyed: false } g ? g.Node : null;
        if (holder == null || !holder.ActiveInHierarchy) return null;
        for (var i = holder.ChildCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i);
            if (!child.ActiveSelf) continue;
            var panel = child.Get<PanelBase>();
            if (panel is { State: PanelState.EaseIn or PanelState.Show }) return panel;
        }
        return null;
    }

    /// <summary>Taps the centre of <paramref name="pButton"/> when a tap there would reach it; false otherwise.</summary>
    public bool Press(Node? pButton)
    {
        if (pButton is not { ActiveInHierarchy: true }) return false;
        var at = Vector2.Transform(pButton.LocalRect.Center, pButton.LocalToWorld);
        for (var hit = HitTester.Hit(Host.Stage, at); hit != null; hit = hit.Parent)
        {
            if (hit != pButton) continue;
            Host.Input.Tap(at);
            return true;
        }
        return false;
    }
}
