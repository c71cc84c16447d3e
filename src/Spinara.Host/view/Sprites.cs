using System.Numerics;

namespace Spinara.Host;

/// <summary>A texture owned by a back-end.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>What a procedural sprite paints into: the image's place, its tint and the list to add to.</summary>
public readonly ref struct SpritePaintArgs(DrawList list, in Matrix3x2 world, RectF rect, Color tint, Node? node)
{
    public DrawList List { get; } = list;
    public Matrix3x2 World { get; } = world;
    /// <summary>The image's rectangle in the node's space (y up).</summary>
    public RectF Rect { get; } = rect;
    /// <summary>The image colour with the group opacity applied.</summary>
    public Color Tint { get; } = tint;
    public Node? Node { get; } = node;
}

/// <summary>Paints a procedural sprite with draw commands. Runs every frame: it must not allocate.</summary>
public delegate void SpritePainter(in SpritePaintArgs args);

/// <summary>
/// A picture by name. Either a region of a texture, or procedural: a painter callback, or else a flat
/// placeholder colour with an optional label (the game draws its own art).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 nativeSize)
    {
        Name = name;
        NativeSize = nativeSize;
    }

    public string Name { get; }
    public Vector2 NativeSize { get; set; }
    public ITexture? Texture { get; set; }
    /// <summary>Region of <see cref="Texture"/> in texture pixels (y down, as images are stored).</summary>
    public RectF Source { get; set; }
    public Color? PlaceholderColor { get; set; }
    public string? PlaceholderLabel { get; set; }
    public SpritePainter? Painter { get; set; }
    /// <summary>True for the stand-in handed out for an unknown name.</summary>
    public bool IsMissing { get; init; }

    public static Sprite FromTexture(string name, ITexture texture, RectF? source = null)
    {
        var src = source ?? new RectF(0, 0, texture.Width, texture.Height);
        return new Sprite(name, src.Size) { Texture = texture, Source = src };
    }

    public static Sprite Placeholder(string name, Vector2 nativeSize, Color color, string? label = null) =>
        new(name, nativeSize) { PlaceholderColor = color, PlaceholderLabel = label };

    public static Sprite Procedural(string name, Vector2 nativeSize, SpritePainter painter) =>
        new(name, nativeSize) { Painter = painter };

    public override string ToString() => Name;
}

/// <summary>Sprites by atlas and name.</summary>
public interface ISpriteRegistry
{
    void Register(string atlas, Sprite sprite);
    /// <summary>The sprite, or null when the atlas has no such name (no log).</summary>
    Sprite? Find(string atlas, string name);
    /// <summary>The sprite; an unknown name gives a visible placeholder and one error line per name.</summary>
    Sprite Get(string atlas, string name);
}

public sealed class SpriteRegistry(IHostLog log) : ISpriteRegistry
{
    static readonly Color kMissingColor = new(1f, 0f, 1f, 1f);
    readonly Dictionary<(string Atlas, string Name), Sprite> mSprites = [];
    readonly Dictionary<(string Atlas, string Name), Sprite> mMissing = [];

    public int Count => mSprites.Count;

    public void Register(string atlas, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        mSprites[(atlas, sprite.Name)] = sprite;
        mMissing.Remove((atlas, sprite.Name));
    }

    public Sprite? Find(string atlas, string name) => mSprites.GetValueOrDefault((atlas, name));

    public Sprite Get(string atlas, string name)
    {
        if (mSprites.TryGetValue((atlas, name), out var sprite)) return sprite;
        if (mMissing.TryGetValue((atlas, name), out var missing)) return missing;
        log.Error($"sprite '{name}' is not in atlas '{atlas}'; showing a placeholder");
        missing = new Sprite(name, new Vector2(100, 100))
        {
            PlaceholderColor = kMissingColor, PlaceholderLabel = name, IsMissing = true,
        };
        mMissing[(atlas, name)] = missing;
        return missing;
    }
}
