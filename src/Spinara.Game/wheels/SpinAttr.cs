using System.Numerics;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>One cell of the spin wheel's ring: its prize, picture, puzzle marker and highlight frame.</summary>
public class SpinAttr : Component
{
    public int id;
    /// <summary>The highlight frame; moved on and off the cell.</summary>
    public Node bg = null!;
    public Node puzzle = null!;
    public Node icon = null!;
    /// <summary>Anchored position of <see cref="bg"/> when not highlighted: well off the cell.</summary>
    public Vector2 hideV = new(-1000, 0);
    /// <summary>Anchored position of <see cref="bg"/> when highlighted.</summary>
    public Vector2 showV = Vector2.Zero;

    public bool IsLit => bg.AnchoredPosition == showV;

    /// <summary>Builds a cell for prize <paramref name="pId"/> under <paramref name="pParent"/>.</summary>
    public static SpinAttr Build(Node pParent, int pId, Vector2 pSize)
    {
        var node = pParent.CreateChild("cell_" + pId, pSize);
        node.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kCell) });
        var icon = node.CreateChild("icon", pSize * 0.74f);
        icon.AnchoredPosition = new Vector2(0, 2);
        icon.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kPrizePrefix + pId) });
        var puzzle = node.CreateChild("puzzle", pSize * 0.3f);
        puzzle.AnchoredPosition = pSize * 0.32f;
        puzzle.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kPuzzle) });
        var bg = node.CreateChild("bg");
        bg.Stretch();
        bg.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kCellLit) });
        // Added last: on an active tree its creation step runs at once and needs the parts.
        var attr = node.Add(new SpinAttr { id = pId, icon = icon, puzzle = puzzle, bg = bg });
        attr.Init();
        return attr;
    }

    protected override void OnCreate() => Init();

    /// <summary>Unlit; cash and coins carry no puzzle marker.</summary>
    public void Init()
    {
        HideBg();
        puzzle.SetActive(SpinController.IsPuzzle(id));
    }

    public void ShowBg() => bg.AnchoredPosition = showV;

    public void HideBg() => bg.AnchoredPosition = hideV;
}
