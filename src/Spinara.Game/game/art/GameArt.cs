using Spinara.Host;

namespace Velbo.Game;

/// <summary>Registers the game's drawn sprites under the atlas names of <see cref="GameResPool"/>.</summary>
public static class GameArt
{
    public static void Register(ISpriteRegistry pSprites) { }
}
