using System.Text.Json;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>Turns configuration text into a checked <see cref="GConfigData"/>, and reads the built-in copy.</summary>
public static class ConfigLoader
{
    /// <summary>The built-in text asset's name; shipped as "go_config.json" in the shipped folder.</summary>
    public const string kBuiltInName = "go_config";
    public const string kBuiltInFile = kBuiltInName + ".json";

    /// <summary>The built-in text, trimmed; null (logged) when it cannot be read.</summary>
    public static string? ReadBuiltIn()
    {
        var path = Path.Join(GameSession.Current.Host.Paths.Shipped, kBuiltInFile);
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TLogger.Error($"the built-in configuration {path} could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Maps and checks one text. Null when it does not map or fails a check; the log line names the
    /// source and every list concerned.</summary>
    public static GConfigData? Map(string? pText, string pSource)
    {
        if (string.IsNullOrWhiteSpace(pText))
        {
            TLogger.Error($"configuration ({pSource}) is empty");
            return null;
        }
        GConfigData? data;
        try
        {
            data = GameSession.Current.Host.Json.FromJson<GConfigData>(pText);
        }
        catch (JsonException ex)
        {
            TLogger.Error($"configuration ({pSource}) is not configuration JSON: {ex.Message}");
            return null;
        }
        var problems = new List<string>();
        if (ConfigValidator.Validate(data, problems)) return data;
        TLogger.Error($"configuration ({pSource}) rejected: " + string.Join("; ", problems));
        return null;
    }

    /// <summary>The built-in copy, mapped and checked; null when it is missing or broken.</summary>
    public static GConfigData? LoadBuiltIn() => Map(ReadBuiltIn(), kBuiltInName);

    /// <summary>
    /// The remote text when it is usable, else the built-in copy. <paramref name="pUsedBuiltIn"/> tells which
    /// was taken; null when neither is usable. The chosen record is not stored: entry does that.
    /// </summary>
    public static GConfigData? Load(string? pRemoteText, out bool pUsedBuiltIn)
    {
        if (!string.IsNullOrWhiteSpace(pRemoteText))
        {
            var remote = Map(pRemoteText.Trim(), "remote");
            if (remote != null)
            {
                pUsedBuiltIn = false;
                return remote;
            }
        }
        pUsedBuiltIn = true;
        return LoadBuiltIn();
    }
}
