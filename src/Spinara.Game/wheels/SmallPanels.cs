/*
 * Builds ready-made interface pieces from shapes, pictures and text. Board and Button do not
 * depend on each other: each creates its nodes under the parent it is given, applies the fixed
 * look and returns the node for the caller to fill or wire up. Nothing but the shared colours is
 * kept between calls, so a second call builds a second set of nodes.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The shared look of the spin wheel's small panels: a gold-rimmed violet board and a glossy button.</summary>
internal static class SmallPanels
{
    static readonly Color kBoard = Color.FromRgb(60, 16, 110);
    static readonly Color kRim = Color.FromRgb(255, 204, 48);
    static readonly Color kBrown = Color.FromRgb(74, 30, 0);

    /// <summary>A board centred in <paramref name="pMain"/>, with an optional title ribbon over its top edge.</summary>
    public static Node Board(Node pMain, Vector2 pSize, string? pTitle)
    {
        // A sibling of the board, not a child, so moving or hiding the returned node leaves the
        // shadow behind; act on pMain to take both.
        var shadow = pMain.CreateChild("shadow", pSize);
        shadow.AnchoredPosition = new Vector2(6, -10);
        shadow.Add(new RectShape { Color = new Color(0, 0, 0, 0.4f), CornerRadius = 44 });
        var board = pMain.CreateChild("board", pSize);
        board.Add(new RectShape { Color = kBoard, CornerRadius = 44, OutlineWidth = 6, OutlineColor = kRim, Segments = 12 });
        var inner = board.CreateChild("inner");
        inner.Stretch();
        // On a stretched node this is the difference from the parent's size: 14 less on each side,
        // at any board size.
        inner.SizeDelta = new Vector2(-28, -28);
        inner.Add(new RectShape { Color = Color.FromRgb(90, 34, 160), CornerRadius = 32, OutlineWidth = 2, OutlineColor = kRim.WithAlpha(0.4f) });
        // The width follows the board, 520 for a board 600 wide, so pSize.X has to stay above 80.
        var shine = board.CreateChild("shine", new Vector2(pSize.X - 80, 14));
        shine.SetAnchor(new Vector2(0.5f, 1));
        shine.AnchoredPosition = new Vector2(0, -30);
        shine.Add(new RectShape { Color = Color.White.WithAlpha(0.18f), CornerRadius = 7 });
        if (pTitle != null)
        {
            // Fixed at 420 by 90 whatever the board or title, so a long title gets no more room.
            var ribbon = board.CreateChild("title", new Vector2(420, 90));
            ribbon.SetAnchor(new Vector2(0.5f, 1));
            ribbon.AnchoredPosition = new Vector2(0, 0);
            ribbon.Add(new RectShape { Color = Color.FromRgb(230, 50, 140), CornerRadius = 40, OutlineWidth = 5, OutlineColor = kRim });
            var text = ribbon.CreateChild("label");
            text.Stretch();
            text.Add(new TextView { Text = pTitle, FontSize = 48, Color = Color.FromRgb(255, 240, 150), Outline = true, OutlineWidth = 4, OutlineColor = kBrown });
        }
        return board;
    }

    /// <summary>A gold pill button with its text, at <paramref name="pAt"/> in <paramref name="pParent"/>.</summary>
    public static Node Button(Node pParent, string pName, string pText, Vector2 pAt)
    {
        var btn = pParent.CreateChild(pName, UiArt.kButtonSize);
        btn.AnchoredPosition = pAt;
        btn.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite("ui_btn_gold") });
        var label = btn.CreateChild("label");
        label.Stretch();
        // Lifts the whole label by 4 without changing its stretched size.
        label.AnchoredPosition = new Vector2(0, 4);
        label.Add(new TextView { Text = pText, FontSize = 44, Color = Color.White, Outline = true, OutlineWidth = 4, OutlineColor = kBrown });
        return btn;
    }
}
