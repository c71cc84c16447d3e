/*
 * Builds the node tree of a level card in one of two sizes and hands the nodes that vary to the
 * card component. Build makes the whole tree from one layout, multiplying nearly every measure by
 * 1 for the small card or 2 for the big one, and leaves the images and the jackpot text empty.
 * PlaceDollarSign works on that finished tree: it measures the jackpot text, so it has to run
 * after the text is set and again whenever the text changes.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The nodes of a level card, built in code for the small and the big template.</summary>
public partial class GKAttr
{
    /// <summary>
    /// The big size is exactly twice the small one on both axes, matching the scale factor 1 or 2
    /// used in Build and PlaceDollarSign; change the sizes and the factors together.
    /// </summary>
    public static readonly Vector2 kSmallSize = new(233, 290);
    public static readonly Vector2 kBigSize = new(466, 580);
    /// <summary>
    /// Inset of the visible frame on each side of the cell. It isn't scaled, so a small card shows
    /// a 219 x 276 frame and a big one 452 x 566.
    /// </summary>
    const float kMargin = 7;

    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kDeepGold = Color.FromRgb(176, 104, 6);
    static readonly Color kBrown = Color.FromRgb(84, 30, 0);
    static readonly Color kGreen = Color.FromRgb(52, 196, 70);
    static readonly Color kDeepGreen = Color.FromRgb(16, 104, 30);

    /// <summary>Builds a card under <paramref name="pParent"/>: anchored at the top centre of its group, pivot at its centre.</summary>
    public static GKAttr Build(Node pParent, bool pBig)
    {
        var size = pBig ? kBigSize : kSmallSize;
        var k = pBig ? 2f : 1f;
        var root = pParent.CreateChild(pBig ? "bigItem" : "smallItem", size);
        root.SetAnchor(new Vector2(0.5f, 1));
        // The card's pointer target: the whole cell, gaps included, so a press never falls between cards.
        root.Add(new RectShape { Color = Color.Clear });

        var shadow = root.CreateChild("shadow");
        shadow.Stretch();
        shadow.SizeDelta = new Vector2(-2 * kMargin, -2 * kMargin);
        // Shifted down so that a strip of shadow shows below the frame, which has the same size.
        shadow.AnchoredPosition = new Vector2(0, -5 * k);
        shadow.Add(new RectShape { Color = new Color(0, 0, 0, 0.35f), CornerRadius = 24 * k });

        var frame = root.CreateChild("frame");
        frame.Stretch();
        frame.SizeDelta = new Vector2(-2 * kMargin, -2 * kMargin);
        frame.Add(new RectShape { Color = kGold, CornerRadius = 24 * k, OutlineWidth = 3, OutlineColor = kDeepGold });

        var face = frame.CreateChild("face");
        face.Stretch();
        // Leaves a gold border of 6 units per side (12 on the big card); the corner radius drops
        // from 24 to 19 to follow the frame's curve.
        face.SizeDelta = new Vector2(-12 * k, -12 * k);
        var tint = face.Add(new RectShape { Color = Color.FromRgb(67, 110, 219), CornerRadius = 19 * k });
        // Keeps the face's children, such as the background image, within its rectangle.
        face.Add<ClipRect>();
        var bg = face.CreateChild("bgImg");
        bg.Stretch();
        var bgImg = bg.Add(new ImageView());

        var title = face.CreateChild("titleImg", new Vector2(size.X - 34 * k, 58 * k));
        title.SetAnchor(new Vector2(0.5f, 1));
        // With the pivot on its top edge, the title hangs down from 12 units below the face's top.
        title.Pivot = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -12 * k);
        var titleImg = title.Add(new ImageView());

        var caption = face.CreateChild("jackpot", new Vector2(size.X - 30 * k, 26 * k));
        caption.AnchoredPosition = new Vector2(0, 36 * k);
        caption.Add(new TextView
        {
            Text = "JACKPOT", FontSize = 22 * k, Color = Color.White, Outline = true, OutlineWidth = 2,
            OutlineColor = new Color(0, 0, 0, 0.6f),
        });

        var price = face.CreateChild("priceLabel", new Vector2(size.X - 30 * k, 70 * k));
        price.AnchoredPosition = new Vector2(10 * k, -8 * k);
        var priceLabel = price.Add(new TextView
        {
            Text = "", FontSize = 56 * k, Color = kGold, Outline = true, OutlineWidth = 3 * k, OutlineColor = kBrown,
        });
        var dollar = face.CreateChild("dollarSign", new Vector2(40 * k, 70 * k));
        dollar.AnchoredPosition = new Vector2(-50 * k, -8 * k);
        var dollarSign = dollar.Add(new TextView
        {
            Text = "$", FontSize = 44 * k, Color = kGold, Outline = true, OutlineWidth = 3 * k, OutlineColor = kBrown,
        });

        var go = face.CreateChild("goBtn", new Vector2(150 * k, 52 * k));
        go.SetAnchor(new Vector2(0.5f, 0));
        go.AnchoredPosition = new Vector2(0, 42 * k);
        go.Add(new RectShape { Color = kGreen, CornerRadius = 26 * k, OutlineWidth = 3, OutlineColor = Color.FromRgb(255, 240, 160) });
        var gloss = go.CreateChild("gloss");
        gloss.AnchorMin = new Vector2(0, 0.5f);
        gloss.AnchorMax = new Vector2(1, 0.9f);
        gloss.SizeDelta = new Vector2(-30 * k, 0);
        gloss.Add(new RectShape { Color = new Color(1, 1, 1, 0.3f), CornerRadius = 10 * k });
        var play = go.CreateChild("label");
        play.Stretch();
        play.Add(new TextView
        {
            Text = "PLAY", FontSize = 30 * k, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = kDeepGreen,
        });

        var badge = root.CreateChild("flag", new Vector2(84 * k, 40 * k));
        // Child of the root, not of the face, because it sticks out over the card's corner and the
        // face would clip it. Hidden until a flag is to be shown.
        badge.SetAnchor(new Vector2(1, 1));
        badge.AnchoredPosition = new Vector2(-40 * k, -18 * k);
        badge.LocalRotation = -12;
        var flag = badge.Add(new ImageView());
        badge.SetActive(false);

        // The fields are filled before the component is attached, so it never sits on the node
        // with missing references.
        var card = new GKAttr
        {
            rectTransform = root, bgImg = bgImg, titleImg = titleImg, priceLabel = priceLabel, goBtn = go, flag = flag,
            tintShape = tint, dollarSign = dollarSign, isBig = pBig,
        };
        root.Add(card);
        return card;
    }

    /// <summary>Keeps the "$" just left of the centred jackpot number.</summary>
    void PlaceDollarSign()
    {
        var width = Host.TextMetrics.Measure(priceLabel.Text, priceLabel.FontSize).X;
        var k = isBig ? 2f : 1f;
        var signWidth = Host.TextMetrics.Measure("$", dollarSign.FontSize).X;
        var centre = priceLabel.Node.AnchoredPosition.X;
        // Half of each width plus a small gap separates the two centres. Small card, number 100
        // wide, sign 24 wide: 10 - 50 - 12 - 2 = -54. The height stays as built.
        dollarSign.Node.AnchoredPosition = new Vector2(centre - width / 2 - signWidth / 2 - 2 * k, dollarSign.Node.AnchoredPosition.Y);
    }
}
