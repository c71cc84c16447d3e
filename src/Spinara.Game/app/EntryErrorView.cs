using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The screen shown when the game cannot start because no game data could be read (neither the downloaded
/// nor the built-in configuration). It covers everything else and names the log file that holds the details.
/// </summary>
public static class EntryErrorView
{
    public const string kNodeName = "[EntryError]";
    public const string kTitle = "Something went wrong";
    public const string kBody = "The game data could not be read, so the game cannot start.";

    /// <summary>Builds the screen on top of the stage (once) and returns it.</summary>
    public static Node Show()
    {
        var host = GameSession.Current.Host;
        var existing = host.Stage.Find(kNodeName);
        if (existing != null)
        {
            existing.MoveToFront();
            return existing;
        }
        // The host's log file when it writes one; otherwise the data folder.
        var logFile = host.Paths.LogFile;
        var where = string.IsNullOrEmpty(logFile) ? "the log in " + host.Paths.PrivateData : "the log file " + logFile;
        TLogger.Error($"{kTitle}: {kBody} Details are in {where}.");

        var root = host.Stage.CreateChild(kNodeName);
        root.Stretch();
        root.PersistAcrossScenes = true;
        root.Add(new RectShape { Color = Color.FromRgb(24, 6, 44), RaycastTarget = true });
        var card = root.CreateChild("card", new Vector2(620, 520));
        card.Add(new RectShape { Color = Color.FromRgb(58, 18, 96), CornerRadius = 36, OutlineWidth = 5, OutlineColor = Color.FromRgb(255, 204, 48) });
        var mark = card.CreateChild("mark", new Vector2(110, 110));
        mark.AnchoredPosition = new Vector2(0, 170);
        mark.Add(new SectorShape { Radius = 55, Color = Color.FromRgb(230, 60, 60) });
        var bang = mark.CreateChild("text", new Vector2(110, 110));
        bang.Add(new TextView { Text = "!", FontSize = 80, Color = Color.White });
        var title = card.CreateChild("title", new Vector2(580, 70));
        title.AnchoredPosition = new Vector2(0, 70);
        title.Add(new TextView { Text = kTitle, FontSize = 46, Color = Color.FromRgb(255, 204, 48), Outline = true, OutlineWidth = 3, OutlineColor = Color.FromRgb(110, 40, 0) });
        var body = card.CreateChild("body", new Vector2(560, 90));
        body.AnchoredPosition = new Vector2(0, -20);
        body.Add(new TextView { Text = kBody, FontSize = 28, Color = Color.White, Wrap = true, Rich = false });
        var details = card.CreateChild("details", new Vector2(560, 130));
        details.AnchoredPosition = new Vector2(0, -150);
        details.Add(new TextView { Text = "Details are in " + where + ".", FontSize = 24, Color = new Color(1, 1, 1, 0.75f), Wrap = true, Rich = false });
        return root;
    }
}
