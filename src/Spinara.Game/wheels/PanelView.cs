using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The shared look of the reward and notice panels: a dimmed backdrop that takes every press behind the
/// panel, the "MainUI" child the pop animation works on, a gold-rimmed window with a title ribbon, buttons and
/// labels. Views only; the panels keep their rules.
/// </summary>
public static class PanelView
{
    public static readonly Color kGold = Color.FromRgb(255, 204, 48);
    public static readonly Color kGoldLight = Color.FromRgb(255, 240, 160);
    public static readonly Color kGoldDark = Color.FromRgb(138, 74, 0);
    public static readonly Color kWindow = Color.FromRgb(58, 18, 110);
    public static readonly Color kInset = Color.FromRgb(24, 6, 52);
    public static readonly Color kTextOutline = Color.FromRgb(40, 10, 70);
    public static readonly Color kBackdrop = new(0.02f, 0, 0.06f, 0.8f);
    public static readonly Vector2 kButtonSize = new(260, 96);

    /// <summary>
    /// The panel's root node (stretched, with the backdrop) and its "MainUI" child. The caller adds the panel
    /// component to the root.
    /// </summary>
    public static Node Root(Node pParent, string pName, out Node pMain)
    {
        var node = pParent.CreateChild(pName);
        node.Stretch();
        node.Add(new RectShape { Color = kBackdrop, RaycastTarget = true });
        pMain = node.CreateChild(PanelBase.kAnimChildName);
        pMain.Stretch();
        return node;
    }

    /// <summary>A window of <paramref name="pSize"/> centred at <paramref name="pAt"/>, with a title ribbon when a key is given.</summary>
    public static Node Window(Node pMain, Vector2 pSize, Vector2 pAt, string? pTitleKey)
    {
        var shadow = pMain.CreateChild("shadow", pSize + new Vector2(8, 8));
        shadow.AnchoredPosition = pAt + new Vector2(6, -14);
        shadow.Add(new RectShape { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 48 });
        var window = pMain.CreateChild("window", pSize);
        window.AnchoredPosition = pAt;
        // The window catches presses too, so a press on it never reaches the backdrop's owner.
        window.Add(new RectShape { Color = kGold, CornerRadius = 44, OutlineWidth = 5, OutlineColor = kGoldDark, RaycastTarget = true });
        Fill(window, "rim", 10, kGoldLight.WithAlpha(0.9f), 36, 0);
        Fill(window, "body", 16, kWindow, 32, 0);
        var sheen = window.CreateChild("sheen");
        sheen.AnchorMin = new Vector2(0, 0.25f);
        sheen.AnchorMax = Vector2.One;
        sheen.SizeDelta = new Vector2(-32, -20);
        sheen.AnchoredPosition = new Vector2(0, -10);
        Image(sheen, PanelArt.kAtlas, PanelArt.kSheen);
        var gloss = window.CreateChild("gloss", new Vector2(pSize.X - 80, 14));
        gloss.SetAnchor(new Vector2(0.5f, 1));
        gloss.AnchoredPosition = new Vector2(0, -34);
        gloss.Add(new RectShape { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 7 });
        if (pTitleKey != null)
        {
            var title = window.CreateChild("title", UiArt.kBannerSize);
            title.SetAnchor(new Vector2(0.5f, 1));
            title.AnchoredPosition = new Vector2(0, 6);
            Image(title, PanelArt.kAtlas, PanelArt.kTitlePrefix + pTitleKey);
        }
        return window;
    }

    static void Fill(Node pWindow, string pName, float pInset, Color pColor, float pRadius, float pOutline)
    {
        var n = pWindow.CreateChild(pName);
        n.Stretch();
        n.SizeDelta = new Vector2(-2 * pInset, -2 * pInset);
        n.Add(new RectShape { Color = pColor, CornerRadius = pRadius, OutlineWidth = pOutline });
    }

    /// <summary>A dark rounded well for a value, inside a window.</summary>
    public static Node Inset(Node pParent, string pName, Vector2 pSize, Vector2 pAt)
    {
        var n = pParent.CreateChild(pName, pSize);
        n.AnchoredPosition = pAt;
        n.Add(new RectShape { Color = kInset, CornerRadius = pSize.Y / 2.4f, OutlineWidth = 3, OutlineColor = kGold.WithAlpha(0.55f) });
        return n;
    }

    public static ImageView Image(Node pNode, string pAtlas, string pName)
    {
        var image = pNode.Add(new ImageView());
        image.SetSprite(pAtlas, pName);
        return image;
    }

    /// <summary>A glossy button from a button sprite with its caption; the node takes the presses.</summary>
    public static Node Button(Node pParent, string pName, string pAtlas, string pSprite, Vector2 pAt, string pCaption,
        float pWidth = 260)
    {
        var btn = pParent.CreateChild(pName, new Vector2(pWidth, kButtonSize.Y));
        btn.AnchoredPosition = pAt;
        Image(btn, pAtlas, pSprite).RaycastTarget = true;
        var caption = btn.CreateChild("label", new Vector2(pWidth - 20, 70));
        caption.AnchoredPosition = new Vector2(0, 6);
        caption.Add(new TextView
        {
            Text = pCaption, FontSize = 38, Color = Color.White, Outline = true, OutlineWidth = 3,
            OutlineColor = new Color(0, 0, 0, 0.55f),
        });
        return btn;
    }

    public static Node GreenButton(Node pParent, string pName, Vector2 pAt, string pCaption, float pWidth = 260) =>
        Button(pParent, pName, GameResPool.kCommonAtlas, "ui_btn_green", pAt, pCaption, pWidth);

    public static Node GoldButton(Node pParent, string pName, Vector2 pAt, string pCaption, float pWidth = 260) =>
        Button(pParent, pName, GameResPool.kCommonAtlas, "ui_btn_gold", pAt, pCaption, pWidth);

    public static Node BlueButton(Node pParent, string pName, Vector2 pAt, string pCaption, float pWidth = 260) =>
        Button(pParent, pName, PanelArt.kAtlas, PanelArt.kBlueButton, pAt, pCaption, pWidth);

    /// <summary>The round close button on the window's top-right corner.</summary>
    public static Node CloseButton(Node pWindow, string pName = "closeBtn")
    {
        var btn = pWindow.CreateChild(pName, PanelArt.kCloseSize);
        btn.SetAnchor(Vector2.One);
        btn.AnchoredPosition = new Vector2(-26, -26);
        Image(btn, PanelArt.kAtlas, PanelArt.kClose).RaycastTarget = true;
        return btn;
    }

    public static TextView Label(Node pParent, string pName, Vector2 pSize, Vector2 pAt, string pText, float pFontSize,
        Color pColor, bool pOutline = true)
    {
        var n = pParent.CreateChild(pName, pSize);
        n.AnchoredPosition = pAt;
        return n.Add(new TextView
        {
            Text = pText, FontSize = pFontSize, Color = pColor, Outline = pOutline, OutlineWidth = 3, OutlineColor = kTextOutline,
        });
    }

    /// <summary>A wrapped paragraph.</summary>
    public static TextView Paragraph(Node pParent, string pName, Vector2 pSize, Vector2 pAt, string pText, float pFontSize)
    {
        var label = Label(pParent, pName, pSize, pAt, pText, pFontSize, Color.White, false);
        label.Wrap = true;
        return label;
    }

    /// <summary>Binds a press to <paramref name="pAction"/>.</summary>
    public static void OnClick(Node pButton, Action pAction) => UClickListener.Get(pButton).clickCallback = (_, _) => pAction();
}
