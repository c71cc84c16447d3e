using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>The level atlas: a background and a title banner per theme.</summary>
public static class LevelArt
{
    public static readonly Vector2 kBgSize = new(720, 1280);
    public static readonly Vector2 kTitleSize = new(560, 160);

    /// <summary>The lettering of a theme's title, sized so that long names still fit the banner.</summary>
    public static ArtText TitleText(ArtTheme t) => UiArt.BannerText(t.Title, kTitleSize.X);

    /// <summary>
    /// A level background: a deep-to-bright gradient, a light burst (rays, rings or a diamond lattice by theme),
    /// a glow behind the centre, bokeh and sparkles placed from the theme's number.
    /// </summary>
    public static void Background(ArtPen p, int k, ArtTheme t)
    {
        var w = kBgSize.X;
        var h = kBgSize.Y;
        // The burst reaches past the edges: keep it inside the picture.
        p.PushClip(0, 0, w, h);
        p.VGradient(0, 0, w, h * 0.55f, t.Deep, t.Mid);
        p.VGradient(0, h * 0.55f, w, h * 0.45f, t.Mid, Darken(t.Mid, 0.25f));
        var c = new Vector2(w / 2, h * 0.62f);
        var ray = t.Ray.WithAlpha(0.14f);
        switch (k % 3)
        {
            case 0:
            {
                var count = 14 + k;
                var turn = k * 7f;
                for (var i = 0; i < count; i++)
                {
                    var a0 = (turn + i * 360f / count) * MathF.PI / 180f;
                    var a1 = a0 + MathF.PI / count;
                    p.Tri(c, c + ArtPen.Dir(a0) * 1500, c + ArtPen.Dir(a1) * 1500, ray);
                }
                break;
            }
            case 1:
                for (var i = 9; i >= 1; i--)
                    p.Ring(c, i * 90 - 40, i * 90, ray, 0, 360, 64);
                break;
            default:
            {
                var step = 120f;
                for (var i = -8; i <= 8; i++)
                {
                    var x = c.X + i * step;
                    p.Line(new(x - 900, c.Y - 900), new(x + 900, c.Y + 900), 20, ray, false);
                    p.Line(new(x + 900, c.Y - 900), new(x - 900, c.Y + 900), 20, ray, false);
                }
                break;
            }
        }
        p.Glow(c, 420, t.Light.WithAlpha(0.55f), 7);
        p.Glow(new(w / 2, 0), 520, Darken(t.Deep, 0.3f).WithAlpha(0.6f), 5);
        var seed = (uint)(k * 7919 + 17);
        for (var i = 0; i < 22; i++)
        {
            var x = Next(ref seed) % 720;
            var y = Next(ref seed) % 1280;
            var r = 10 + Next(ref seed) % 40;
            p.Circle(new(x, y), r, t.Light.WithAlpha(0.10f), 24);
        }
        for (var i = 0; i < 16; i++)
        {
            var x = Next(ref seed) % 700 + 10;
            var y = Next(ref seed) % 1260 + 10;
            var r = 8 + Next(ref seed) % 16;
            p.Sparkle(new(x, y), r, Color.White.WithAlpha(0.75f));
        }
        // A darker band at the top and the bottom frames the middle.
        p.VGradient(0, h - 160, w, 160, t.Deep.WithAlpha(0), t.Deep.WithAlpha(0.8f));
        p.VGradient(0, 0, w, 200, Darken(t.Deep, 0.4f).WithAlpha(0.8f), t.Deep.WithAlpha(0));
        p.PopClip();
    }

    static uint Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>A theme's title: its name on a ribbon in the theme's colours.</summary>
    public static void Title(ArtPen p, ArtTheme t, ArtText text)
    {
        UiArt.Banner(p, kTitleSize, text, t.Mid, t.Deep);
    }
}
