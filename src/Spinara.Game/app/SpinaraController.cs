using Spinara.Host;

namespace Velbo.Game;

/// <summary>The game controller. Only the rating prompt check used by the wallet is here so far.</summary>
public static partial class SpinaraController
{
    /// <summary>Asks for the rating panel while the player has not rated yet.</summary>
    public static void CheckRate()
    {
        if (HostRegistry.Current.Prefs.GetInt(GConst.kRateName) == 1) return;
        TLogger.Debug("SpinaraController.CheckRate: rating panel requested");
    }
}
