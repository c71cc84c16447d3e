using Spinara.Host;

namespace Velbo.Game;

/// <summary>Builds the main scene "SlotsMain": the sprite pool and the holder of every game panel.</summary>
public static class SlotsMainView
{
    public const string kSceneName = "SlotsMain";

    public static void Register(ISceneHost pScenes) => pScenes.Register(kSceneName, Build);

    public static Node Build()
    {
        var root = new Node("SlotsMainRoot");
        root.SizeDelta = DesignCanvas.Size;
        root.Add<GameResPool>();
        var panels = root.CreateChild("GamePanel");
        panels.Stretch();
        var game = panels.Add<GamePanel>();
        var hall = panels.CreateChild("HallPanel");
        hall.Stretch();
        game.hallPanel = hall.Add<HallPanel>();
        hall.SetActive(false);
        var slots = panels.CreateChild("SlotsPanel");
        slots.Stretch();
        game.slotsPanel = slots.Add<SlotsPanel>();
        slots.SetActive(false);
        return root;
    }
}
