using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>Art of the reward effects in the common atlas: the soft glow behind every flying icon.</summary>
public static class EffectArt
{
    public const string kGlow = "ui_eff_glow";
    public static readonly Vector2 kGlowSize = new(120, 120);

    public static void Register(ISpriteRegistry pSprites) =>
        pSprites.Register(GameResPool.kCommonAtlas,
            Sprite.Procedural(kGlow, kGlowSize, static (in SpritePaintArgs a) => Glow(ArtPen.For(a, kGlowSize))));

    /// <summary>A white halo with a twinkle at its edge; the image's colour tints it.</summary>
    public static void Glow(ArtPen p)
    {
        var c = kGlowSize / 2;
        p.Glow(c, 58, Color.White.WithAlpha(0.9f), 8);
        p.Sparkle(c + new Vector2(26, 26), 14, Color.White.WithAlpha(0.9f));
        p.Sparkle(c + new Vector2(-30, -20), 9, Color.White.WithAlpha(0.7f));
    }
}
