namespace Velbo;

/// <summary>How the files under a top resource folder are packed into bundles.</summary>
public enum PackType
{
    None = 0,
    AllFilesInOneBundle = 1,
    EachFileEachBundle = 2,
    FolderInOneBundle = 3,
    OtherFileInOneBundle = 4,
}

/// <summary>Kinds of bundle (reserved; nothing decides by it).</summary>
public enum BundleType
{
    Role = 1,
    Skill = 2,
    UIEffect = 3,
    SceneEffect = 4,
    UI = 5,
    Sound = 6,
    Texture = 7,
    Map = 8,
    Shader = 9,
    All = 10,
}

/// <summary>The pack type of each top resource folder.</summary>
public static class AssetConfig
{
    public static readonly IReadOnlyDictionary<string, PackType> asset = new Dictionary<string, PackType>(StringComparer.Ordinal)
    {
        [GamePath.kModuleDir] = PackType.FolderInOneBundle,
        [GamePath.kSpriteDir] = PackType.FolderInOneBundle,
    };

    public static readonly IReadOnlyDictionary<string, PackType> lua = new Dictionary<string, PackType>(StringComparer.Ordinal)
    {
        [GamePath.kSoundDir] = PackType.EachFileEachBundle,
    };
}

public static partial class GameConst
{
    /// <summary>The file extension of a bundle.</summary>
    public const string kAbExtension = ".ab";
    /// <summary>The base name of the bundle that holds the manifest.</summary>
    public const string kAbIndex = "index";
}
