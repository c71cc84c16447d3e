namespace Velbo.Game;

/// <summary>Marks the game assembly; the game's rules and screens live in the folders beside it.</summary>
public static class GameAssembly
{
    public const string Name = "Spinara";
}
