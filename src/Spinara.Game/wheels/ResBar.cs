using System.Numerics;
using Spinara.Host;
using Velbo;
using Velbo.Game;
using Color = Spinara.Host.Color;

/// <summary>
/// The resource bar at the top of the hall, a level and the lucky wheel: the coin and cash balances, kept in
/// step with the wallet through <c>kRefreshCurrency</c>.
/// </summary>
public class ResBar : Component
{
    public const float kHeight = 110;

    public Node dollarIcons = null!;
    public Node tokenIcons = null!;
    public TextView dollarLabel = null!;
    public TextView tokenLabel = null!;
    public RectShape bgImg = null!;
    public Node menuGo = null!;
    public Node questionGo = null!;
    public Node dollGo = null!;
    public Node tokenGo = null!;
    public int type;

    public static Node? mainDollarIcon;
    public static Node? mainTokenIcon;
    public static Node? slotsDollarIcon;
    public static Node? slotsTokenIcon;

    static ResBar() => StaticReset.Register(() => mainDollarIcon = mainTokenIcon = slotsDollarIcon = slotsTokenIcon = null);

    static readonly Color kBarColor = Color.FromRgb(60, 20, 110);
    static readonly Color kPill = Color.FromRgb(25, 8, 50);
    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kCash = Color.FromRgb(70, 200, 90);

    /// <summary>Builds the bar across the top of <paramref name="pParent"/>.</summary>
    public static ResBar Build(Node pParent)
    {
        var root = pParent.CreateChild("resBar", new Vector2(0, kHeight));
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = new Vector2(1, 1);
        root.Pivot = new Vector2(0.5f, 1);
        var bar = root.Add<ResBar>();
        bar.bgImg = root.Add(new RectShape { Color = kBarColor, RaycastTarget = true });

        bar.menuGo = root.CreateChild("menuGo", new Vector2(80, 80));
        bar.menuGo.SetAnchor(new Vector2(0, 0.5f));
        bar.menuGo.AnchoredPosition = new Vector2(56, 0);
        bar.menuGo.Add(new RectShape { Color = kPill, CornerRadius = 18, OutlineWidth = 3, OutlineColor = kGold });
        for (var i = 0; i < 3; i++)
        {
            var line = bar.menuGo.CreateChild("line" + i, new Vector2(44, 7));
            line.AnchoredPosition = new Vector2(0, (1 - i) * 14);
            line.Add(new RectShape { Color = kGold, CornerRadius = 3 });
        }

        bar.tokenGo = BuildCounter(root, "tokenGo", -110, kGold, "C", out bar.tokenIcons, out bar.tokenLabel);
        bar.dollGo = BuildCounter(root, "dollGo", 150, kCash, "$", out bar.dollarIcons, out bar.dollarLabel);

        bar.questionGo = root.CreateChild("questionGo", new Vector2(64, 64));
        bar.questionGo.SetAnchor(new Vector2(1, 0.5f));
        bar.questionGo.AnchoredPosition = new Vector2(-48, 0);
        bar.questionGo.Add(new SectorShape { Radius = 30, Color = kPill });
        var q = bar.questionGo.CreateChild("text", new Vector2(64, 64));
        q.Add(new TextView { Text = "?", FontSize = 40, Color = kGold });
        return bar;
    }

    static Node BuildCounter(Node pRoot, string pName, float pX, Color pIconColor, string pGlyph, out Node pIcon, out TextView pLabel)
    {
        var pill = pRoot.CreateChild(pName, new Vector2(230, 64));
        pill.AnchoredPosition = new Vector2(pX, 0);
        pill.Add(new RectShape { Color = kPill, CornerRadius = 32, OutlineWidth = 3, OutlineColor = pIconColor.WithAlpha(0.8f) });
        pIcon = pill.CreateChild("icon", new Vector2(60, 60));
        pIcon.SetAnchor(new Vector2(0, 0.5f));
        pIcon.AnchoredPosition = new Vector2(28, 0);
        pIcon.Add(new SectorShape { Radius = 28, Color = pIconColor });
        var glyph = pIcon.CreateChild("glyph", new Vector2(60, 60));
        glyph.Add(new TextView { Text = pGlyph, FontSize = 34, Color = Color.White, Outline = true, OutlineColor = Color.FromRgb(40, 20, 0) });
        var labelNode = pill.CreateChild("label", new Vector2(150, 56));
        labelNode.AnchoredPosition = new Vector2(28, 0);
        pLabel = labelNode.Add(new TextView { Text = "0", FontSize = 32, Color = Color.White, Outline = true, OutlineColor = Color.Black });
        return pill;
    }

    protected internal override void OnCreate() =>
        EventCenter.Get(GameElement.Default).Add(GEventId.kRefreshCurrency, RefreshCurrency);

    protected internal override void OnDestroy() =>
        EventCenter.Get(GameElement.Default).Remove(GEventId.kRefreshCurrency, RefreshCurrency);

    public void SetType(int pType)
    {
        type = pType;
        if (pType == 1)
        {
            mainDollarIcon = dollarIcons;
            mainTokenIcon = tokenIcons;
        }
        else
        {
            slotsDollarIcon = dollarIcons;
            slotsTokenIcon = tokenIcons;
            menuGo.SetActive(false);
        }
        RefreshCurrency();
    }

    public void RefreshCurrency()
    {
        dollarLabel.Text = PlayerAssetData.GetDollarStr();
        tokenLabel.Text = PlayerAssetData.GetCoinStr();
    }

    /// <summary>Takes an HTML colour ("#RRGGBB"); anything else leaves the background as it is.</summary>
    public void SetColor(string pColor)
    {
        if (pColor.Length > 1 && pColor[0] == '#' && Color.TryParseHex(pColor.AsSpan(1), out var c)) bgImg.Color = c;
    }
}
