using System.Globalization;
using System.Text.Json;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// The settings file shipped with the app ("setting.json"): the members of its "android" object as texts.
/// It is read once, asynchronously, at start (through <see cref="FileLoader"/>); until it has arrived every key
/// reads as "NONE".
/// </summary>
public static class GameSetting
{
    public const string kNone = "NONE";
    public const string kSection = "android";

    public static Dictionary<string, string> sData => S.Data;

    sealed class State
    {
        public readonly Dictionary<string, string> Data = new(StringComparer.Ordinal);
    }

    static State S => HostRegistry.State<State>();

    public static string version => GetData("version");
    public static string codeVersion => GetData("build");
    public static string gameId => GetData("gameId");
    public static string appKey => GetData("appKey");
    public static string hallVersion => GetData("hallVersion");
    public static string subGameId => GetData("subGameId");
    public static string subGameVersion => GetData("subGameVersion");
    public static string serverApi => GetData("serverApi");

    public static string GetData(string pKey) => sData.TryGetValue(pKey, out var v) ? v : kNone;

    /// <summary>Starts reading the file; it is parsed on the main thread at a later frame.</summary>
    public static void Load() => _ = LoadAsync();

    /// <summary>As <see cref="Load"/>; the task ends once the text has been parsed (or found missing).</summary>
    public static Task LoadAsync()
    {
        var asked = S;
        var done = new TaskCompletionSource();
        FileLoader.LoadFileAsync(GamePath.settingFilePath, loader =>
        {
            // A reply for another host, or for state that has started over since, is dropped.
            if (HostRegistry.HasHost && ReferenceEquals(asked, S)) Parse(loader.content);
            loader.Dispose();
            done.SetResult();
        });
        return done.Task;
    }

    /// <summary>Adds the members of the "android" object. Errors are logged with their message; members added
    /// before an error stay.</summary>
    public static void Parse(string? pText)
    {
        if (string.IsNullOrEmpty(pText)) return;
        try
        {
            using var doc = JsonDocument.Parse(pText);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty(kSection, out var section) || section.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the settings file has no \"{kSection}\" object");
            foreach (var member in section.EnumerateObject()) sData.Add(member.Name, TextOf(member.Value));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException)
        {
            TLogger.Error(ex.Message);
        }
    }

    /// <summary>Texts as they are; integers as written; other numbers in plain invariant decimals ("1.5",
    /// "1000" for 1e3); true and false as the JSON literals; anything else as its JSON text.</summary>
    static string TextOf(JsonElement pValue)
    {
        switch (pValue.ValueKind)
        {
            case JsonValueKind.String:
                return pValue.GetString()!;
            case JsonValueKind.Number:
                var raw = pValue.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0) return raw;
                return decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    ? d.ToString(CultureInfo.InvariantCulture)
                    : raw;
            case JsonValueKind.True:
                return "true";
            case JsonValueKind.False:
                return "false";
            default:
                return pValue.GetRawText();
        }
    }
}
