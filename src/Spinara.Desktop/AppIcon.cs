using System.Numerics;
using Raylib_cs;
using Spinara.Host;
using Velbo.Game;
using Color = Spinara.Host.Color;

namespace Spinara.Desktop;

/// <summary>
/// The game's icon: the first level's red seven, drawn by the game's own art on a clear ground. <c>--icon FILE</c>
/// draws it into a PNG (the shipped <c>shipped/spinara.png</c> is made that way); the window and the menu entry
/// show that file. Pictures here are straight-alpha RGBA bytes, row by row, top row first.
/// </summary>
public static class AppIcon
{
    public const string kFileName = "spinara.png";
    /// <summary>The side of the PNG, in pixels.</summary>
    public const int kSize = 256;
    /// <summary>Drawn at twice the size and averaged down, so its edges are smooth.</summary>
    const int kOversample = 2;
    const string kAtlas = GameResPool.kSlotsAtlas;
    const string kSprite = "1001_slot1";
    /// <summary>The window also gets these sizes, averaged from the file, so small ones are not scaled by whoever shows them.</summary>
    static readonly int[] kWindowSizes = [kSize, 64, 32, 16];

    public static string ShippedPath => Path.Combine(DesktopPaths.Shipped, kFileName);

    /// <summary>Draws the icon into <paramref name="path"/> once the window is open, then ends the run.</summary>
    public static void AttachWriter(DesktopHost pHost, string pPath)
    {
        pHost.Started += () =>
        {
            GameArt.Register(pHost.Sprites);
            var rgba = Draw(pHost);
            pHost.RequestExit(Write(pPath, rgba, kSize) ? ExitCodes.Ok : ExitCodes.OutputNotWritten);
        };
    }

    /// <summary>
    /// The sprite over a black ground and over a white one; where the two differ the sprite lets the ground
    /// through, which gives its alpha (the renderer always paints an opaque ground).
    /// </summary>
    static byte[] Draw(DesktopHost pHost)
    {
        var side = kSize * kOversample;
        // The design canvas fits this width exactly, so the square at its centre is side × side pixels; an even
        // height puts that square on whole pixels.
        var width = side;
        var height = 2 * (int)MathF.Ceiling(side * DesignCanvas.Height / DesignCanvas.Width / 2);
        var top = (height - side) / 2;

        var root = new Node("Icon");
        pHost.Stage.AddChild(root);
        root.Stretch();
        var ground = new RectShape { Color = Color.Black };
        root.Add(ground);
        var art = root.CreateChild("Art", new Vector2(DesignCanvas.Width, DesignCanvas.Width) * 0.88f);
        art.Add(new ImageView { Sprite = pHost.Sprites.Get(kAtlas, kSprite) });

        var overBlack = Square(pHost.RenderStage(width, height), top, side);
        ground.Color = Color.White;
        var overWhite = Square(pHost.RenderStage(width, height), top, side);
        root.Destroy();
        return Downscale(FromGrounds(overBlack, overWhite), side, kOversample);
    }

    /// <summary>The square of <paramref name="pSide"/> pixels whose top row is <paramref name="pTop"/>, from the left edge.</summary>
    static byte[] Square(Image pImage, int pTop, int pSide)
    {
        try
        {
            Raylib.ImageFormat(ref pImage, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageCrop(ref pImage, new Rectangle(0, pTop, pSide, pSide));
            return Pixels(pImage);
        }
        finally
        {
            Raylib.UnloadImage(pImage);
        }
    }

    /// <summary>
    /// Straight-alpha pixels from one picture drawn over black and the same over white (RGBA, alpha ignored):
    /// over black a pixel is c·a, over white c·a + (1 − a).
    /// </summary>
    public static byte[] FromGrounds(ReadOnlySpan<byte> pOverBlack, ReadOnlySpan<byte> pOverWhite)
    {
        if (pOverBlack.Length != pOverWhite.Length || pOverBlack.Length % 4 != 0)
            throw new ArgumentException("the two pictures differ in size");
        var result = new byte[pOverBlack.Length];
        for (var i = 0; i < result.Length; i += 4)
        {
            var through = 0;
            for (var k = 0; k < 3; k++) through += Math.Max(0, pOverWhite[i + k] - pOverBlack[i + k]);
            var alpha = Math.Clamp(255 - (through + 1) / 3, 0, 255);
            result[i + 3] = (byte)alpha;
            if (alpha == 0) continue;
            for (var k = 0; k < 3; k++) result[i + k] = (byte)Math.Min(255, (pOverBlack[i + k] * 255 + alpha / 2) / alpha);
        }
        return result;
    }

    /// <summary>A square picture <paramref name="pFactor"/> times smaller, each pixel the average of its block
    /// weighted by alpha, so clear pixels lend the edges no colour.</summary>
    public static byte[] Downscale(ReadOnlySpan<byte> pRgba, int pSide, int pFactor)
    {
        if (pFactor < 1 || pSide % pFactor != 0 || pRgba.Length != pSide * pSide * 4)
            throw new ArgumentException($"a {pSide}-pixel square does not divide by {pFactor}");
        var side = pSide / pFactor;
        var result = new byte[side * side * 4];
        var n = pFactor * pFactor;
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < pFactor; dy++)
                    for (var dx = 0; dx < pFactor; dx++)
                    {
                        var i = (((y * pFactor + dy) * pSide) + x * pFactor + dx) * 4;
                        int w = pRgba[i + 3];
                        r += pRgba[i] * w;
                        g += pRgba[i + 1] * w;
                        b += pRgba[i + 2] * w;
                        a += w;
                    }
                var o = (y * side + x) * 4;
                result[o + 3] = (byte)((a + n / 2) / n);
                if (a == 0) continue;
                result[o] = (byte)((r + a / 2) / a);
                result[o + 1] = (byte)((g + a / 2) / a);
                result[o + 2] = (byte)((b + a / 2) / a);
            }
        return result;
    }

    /// <summary>
    /// The icon file as pixels, checked: null with one line in <paramref name="pProblem"/> when it is missing, not a
    /// picture, or not a <see cref="kSize"/>-pixel square.
    /// </summary>
    public static byte[]? Read(string pPath, out string pProblem)
    {
        pProblem = "";
        if (!File.Exists(pPath))
        {
            pProblem = $"no window icon: {pPath} is missing";
            return null;
        }
        var image = Raylib.LoadImage(pPath);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                pProblem = $"no window icon: {pPath} is not a picture that can be read";
                return null;
            }
            if (image.Width != kSize || image.Height != kSize)
            {
                pProblem = $"no window icon: {pPath} is {image.Width}×{image.Height}, not {kSize}×{kSize}";
                return null;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Pixels(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Gives the open window the shipped icon in several sizes; a missing or broken file is told in one line.</summary>
    public static unsafe void ApplyToWindow(string pPath, IHostLog pLog)
    {
        var rgba = Read(pPath, out var problem);
        if (rgba == null)
        {
            pLog.Warning(problem);
            return;
        }
        var images = new Image[kWindowSizes.Length];
        var handles = new System.Runtime.InteropServices.GCHandle[kWindowSizes.Length];
        try
        {
            for (var i = 0; i < images.Length; i++)
            {
                var pixels = i == 0 ? rgba : Downscale(rgba, kSize, kSize / kWindowSizes[i]);
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = kWindowSizes[i],
                    Height = kWindowSizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles)
                if (h.IsAllocated) h.Free();
        }
    }

    static unsafe byte[] Pixels(Image pImage)
    {
        var bytes = new byte[pImage.Width * pImage.Height * 4];
        new ReadOnlySpan<byte>(pImage.Data, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    /// <summary>Writes the pixels as a PNG beside the target and renames it over, so a reader never sees half a file.</summary>
    static unsafe bool Write(string pPath, byte[] pRgba, int pSide)
    {
        var dir = Path.GetDirectoryName(pPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = pPath + ".tmp.png";
        bool written;
        fixed (byte* data = pRgba)
        {
            var image = new Image { Data = data, Width = pSide, Height = pSide, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            written = Raylib.ExportImage(image, temp);
        }
        if (!written)
        {
            Console.Error.WriteLine($"could not write the icon {pPath}");
            return false;
        }
        File.Move(temp, pPath, overwrite: true);
        Console.WriteLine($"icon: {pSide}×{pSide} written to {pPath}");
        return true;
    }
}
