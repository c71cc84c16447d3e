using System.Numerics;
using Spinara.Host;

namespace Spinara.Tests.Game.Art;

/// <summary>Checks every drawn sprite must pass.</summary>
public static class ArtAssert
{
    /// <summary>Paints <paramref name="sprite"/> at its native size, centred, with <paramref name="tint"/>.</summary>
    public static DrawList Paint(Sprite sprite, Color tint)
    {
        var list = new DrawList();
        var rect = new RectF(-sprite.NativeSize.X / 2, -sprite.NativeSize.Y / 2, sprite.NativeSize.X, sprite.NativeSize.Y);
        sprite.Painter!(new SpritePaintArgs(list, Matrix3x2.Identity, rect, tint, null));
        return list;
    }

    /// <summary>The sprite draws something, and every clip it opens it also closes, so the images after it are
    /// not clipped away.</summary>
    public static void PaintsBalanced(Sprite sprite, string pLabel)
    {
        var list = Paint(sprite, Color.White);
        Assert.True(list.Count > 0, $"{pLabel} drew nothing");
        var depth = 0;
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.PushClip) depth++;
            if (c.Kind == DrawKind.PopClip) depth--;
            Assert.True(depth >= 0);
        }
        Assert.Equal(0, depth);
    }
}
