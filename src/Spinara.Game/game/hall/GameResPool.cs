using Spinara.Host;

namespace Velbo.Game;

/// <summary>Sprites by atlas and name, the level textures and the door transition.</summary>
public class GameResPool : Component
{
    public const string kCommonAtlas = "common";
    public const string kSlotsAtlas = "slots";
    public const string kSpinAtlas = "spin";
    /// <summary>Level backgrounds "bg_{k}" and titles "title_{k}", k = level id − 1001.</summary>
    public const string kLevelAtlas = "level";

    public static GameResPool? sInstance;

    static GameResPool() => StaticReset.Register(() => sInstance = null);

    static ISpriteRegistry Sprites => HostRegistry.Current.Sprites;

    public static Sprite LoadCommonSprite(string pName) => Sprites.Get(kCommonAtlas, pName);

    public static Sprite LoadSlotsSprite(string pName) => Sprites.Get(kSlotsAtlas, pName);

    public static Sprite LoadSpinSprite(string pName) => Sprites.Get(kSpinAtlas, pName);

    public static Sprite GetBg(int pIndex) => Sprites.Get(kLevelAtlas, "bg_" + pIndex);

    public static Sprite GetTitle(int pIndex) => Sprites.Get(kLevelAtlas, "title_" + pIndex);

    /// <summary>Door closes, <paramref name="pCallback"/> runs, door opens.</summary>
    public static void ShowDoorIn(Action? pCallback) => pCallback?.Invoke();
}
