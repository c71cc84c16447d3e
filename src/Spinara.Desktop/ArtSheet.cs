using System.Numerics;
using Raylib_cs;
using Spinara.Host;
using Velbo.Game;
using Color = Spinara.Host.Color;

namespace Spinara.Desktop;

/// <summary>
/// The art contact sheet (<c>--art-sheet FILE</c>): every drawn sprite of the slots, common and level atlases in
/// grids of labelled cells, one 720 × 1280 page at a time, the pages side by side in one PNG. For judging the art
/// without playing through every screen.
/// </summary>
public sealed class ArtSheet
{
    /// <summary>A page: the names shown and the grid they are laid out in.</summary>
    sealed record Page(string Atlas, string[] Names, int Columns, int Rows);

    const int kFramesPerPage = 3;
    readonly DesktopHost mHost;
    readonly string mPath;
    readonly List<Page> mPages = [];
    readonly List<Image> mShots = [];
    Node? mRoot;
    int mPage;
    int mFrames;

    ArtSheet(DesktopHost pHost, string pPath)
    {
        mHost = pHost;
        mPath = pPath;
        Paginate(GameResPool.kSlotsAtlas, GameArt.SpriteNames(GameResPool.kSlotsAtlas), 4, 5);
        Paginate(GameResPool.kCommonAtlas, GameArt.SpriteNames(GameResPool.kCommonAtlas), 3, 5);
        var level = GameArt.SpriteNames(GameResPool.kLevelAtlas);
        Paginate(GameResPool.kLevelAtlas, [.. level.Where(n => n.StartsWith("bg_", StringComparison.Ordinal))], 4, 3);
        Paginate(GameResPool.kLevelAtlas, [.. level.Where(n => n.StartsWith("title_", StringComparison.Ordinal))], 2, 6);
    }

    /// <summary>Registers the art, shows the first page and captures each page once it has been drawn.</summary>
    public static void Attach(DesktopHost pHost, string pPath)
    {
        var sheet = new ArtSheet(pHost, pPath);
        pHost.Started += sheet.Start;
        pHost.FrameRendered += sheet.AfterDraw;
    }

    void Paginate(string pAtlas, IReadOnlyList<string> pNames, int pColumns, int pRows)
    {
        var per = pColumns * pRows;
        for (var i = 0; i < pNames.Count; i += per)
            mPages.Add(new Page(pAtlas, [.. pNames.Skip(i).Take(per)], pColumns, pRows));
    }

    void Start()
    {
        // One design pixel per window pixel, so the sheet shows the art at its size on a phone-sized canvas.
        Raylib.SetWindowSize((int)DesignCanvas.Width, (int)DesignCanvas.Height);
        GameArt.Register(mHost.Sprites);
        Show(0);
    }

    void Show(int pIndex)
    {
        mRoot?.Destroy();
        mPage = pIndex;
        mFrames = 0;
        var page = mPages[pIndex];
        var root = new Node("ArtSheet");
        root.Stretch();
        mHost.Stage.AddChild(root);
        root.Stretch();
        mRoot = root;
        var header = root.CreateChild("Header", new Vector2(700, 40));
        header.SetAnchor(new Vector2(0.5f, 1));
        header.AnchoredPosition = new Vector2(0, -24);
        header.Add(new TextView { Text = $"atlas \"{page.Atlas}\" ({pIndex + 1}/{mPages.Count})", FontSize = 26, Color = Color.White });
        var cellW = (DesignCanvas.Width - 20) / page.Columns;
        var cellH = (DesignCanvas.Height - 70) / page.Rows;
        for (var i = 0; i < page.Names.Length; i++)
        {
            var name = page.Names[i];
            var col = i % page.Columns;
            var row = i / page.Columns;
            var cell = root.CreateChild("Cell" + i, new Vector2(cellW - 6, cellH - 6));
            cell.SetAnchor(new Vector2(0, 1));
            cell.AnchoredPosition = new Vector2(10 + (col + 0.5f) * cellW, -60 - (row + 0.5f) * cellH);
            var shade = (col + row) % 2 == 0 ? 0.30f : 0.38f;
            cell.Add(new RectShape { Color = new Color(shade, shade, shade + 0.04f), CornerRadius = 8 });
            var sprite = mHost.Sprites.Get(page.Atlas, name);
            var box = new Vector2(cellW - 16, cellH - 34);
            var fit = Math.Min(box.X / sprite.NativeSize.X, box.Y / sprite.NativeSize.Y);
            var image = cell.CreateChild("Image", sprite.NativeSize * fit);
            image.AnchoredPosition = new Vector2(0, 12);
            image.Add(new ImageView { Sprite = sprite });
            var label = cell.CreateChild("Label", new Vector2(cellW - 8, 20));
            label.SetAnchor(new Vector2(0.5f, 0));
            label.AnchoredPosition = new Vector2(0, 12);
            var size = $"{sprite.NativeSize.X:0}×{sprite.NativeSize.Y:0}";
            label.Add(new TextView { Text = $"{name}  {size}", FontSize = 14, Color = new Color(1, 1, 0.8f) });
        }
    }

    void AfterDraw()
    {
        if (mRoot == null || mShots.Count > mPage) return;
        if (++mFrames < kFramesPerPage) return;
        mShots.Add(mHost.CaptureScreen());
        if (mPage + 1 < mPages.Count)
        {
            Show(mPage + 1);
            return;
        }
        Save();
        mHost.RequestExit(0);
    }

    void Save()
    {
        var width = 0;
        var height = 0;
        foreach (var s in mShots)
        {
            width += s.Width;
            height = Math.Max(height, s.Height);
        }
        var sheet = Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
        var x = 0;
        foreach (var s in mShots)
        {
            Raylib.ImageDraw(ref sheet, s, new Rectangle(0, 0, s.Width, s.Height), new Rectangle(x, 0, s.Width, s.Height),
                Raylib_cs.Color.White);
            x += s.Width;
            Raylib.UnloadImage(s);
        }
        mShots.Clear();
        var dir = Path.GetDirectoryName(mPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and renamed over it, so a reader never sees half a file.
        var temp = mPath + ".tmp.png";
        if (Raylib.ExportImage(sheet, temp)) File.Move(temp, mPath, overwrite: true);
        else Console.Error.WriteLine($"could not write the art sheet {mPath}");
        Raylib.UnloadImage(sheet);
        Console.WriteLine($"art sheet: {mPages.Count} pages written to {mPath}");
    }
}
