using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>Tells the player that the network cannot be reached; OK closes it.</summary>
public class NetErrPanel : PanelBase
{
    /// <summary>
    /// The line breaks are written in because PanelView.Label, unlike Paragraph, does not turn
    /// wrapping on.
    /// </summary>
    public const string kMessage = "No network connection.\nPlease check your network\nand try again.";

    public Node okBtn = null!;

    /// <summary>
    /// OK serves as both main and back button, so either one closes the notice through the callback
    /// bound in Build.
    /// </summary>
    public override Node? MainButton => okBtn;
    public override Node? BackButton => okBtn;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static NetErrPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "NetErrPanel", out var main);
        var panel = node.Add<NetErrPanel>();
        var window = PanelView.Window(main, new Vector2(580, 580), new Vector2(0, 20), "neterr");
        var icon = window.CreateChild("icon", PanelArt.kNoWifiSize);
        icon.AnchoredPosition = new Vector2(0, 110);
        PanelView.Image(icon, PanelArt.kAtlas, PanelArt.kNoWifi);
        PanelView.Label(window, "message", new Vector2(520, 150), new Vector2(0, -60), kMessage, 36, Color.White);
        panel.okBtn = PanelView.GreenButton(window, "okBtn", new Vector2(0, -200), "OK");
        PanelView.OnClick(panel.okBtn, () => PanelMgr.HidePanel(panel, true));
        node.SetActive(false);
        return panel;
    }

    EventCallback? mOpen;

    // A press of the lucky-draw button without a network opens it through the event centre while it is built.
    protected override void OnCreate()
    {
        base.OnCreate();
        mOpen = () => PanelMgr.OpenPanel(this);
        EventCenter.Get(GameElement.Default).Add(OnlineEventId.kPressedOffline, mOpen);
    }

    protected override void OnDestroy()
    {
        if (mOpen != null) EventCenter.Get(GameElement.Default).Remove(OnlineEventId.kPressedOffline, mOpen);
    }
}
