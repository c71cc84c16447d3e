using System.Text.Json;

namespace Spinara.Desktop;

/// <summary>
/// What a page sends through <c>window.spinara.post(path, args)</c>, decoded and checked before it reaches the game:
/// the page hands over one JSON text, which is untrusted, so its size, its path and its arguments are bounded and a
/// message that breaks the form is refused as a whole rather than guessed at.
/// </summary>
public sealed record PageMessage(string Path, IReadOnlyDictionary<string, string> Args, bool IsCloseRequest = false)
{
    public const int kMaxChars = 16 * 1024;
    public const int kMaxPathChars = 64;
    public const int kMaxArgs = 32;

    /// <summary>The page (or its window) asked to be closed: Esc pressed inside the browser window.</summary>
    public static readonly PageMessage CloseRequest = new("", new Dictionary<string, string>(), true);

    /// <summary>Decodes {"path": "…", "args": {"name": "text", …}} or {"close": true}; null and a reason otherwise.</summary>
    public static PageMessage? Decode(string? json, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(json)) { why = "it is empty"; return null; }
        if (json.Length > kMaxChars) { why = $"it is over {kMaxChars} characters"; return null; }
        if (HasLoneSurrogate(json)) { why = kLoneSurrogate; return null; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            why = "it is not JSON";
            return null;
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, out why);
            }
            catch (InvalidOperationException)
            {
                // The reader turns an escape into text only when asked for it: an escaped half of a surrogate pair
                // ("\ud800" alone) is found here, in a name or a value.
                why = kLoneSurrogate;
                return null;
            }
        }
    }

    const string kLoneSurrogate = "it holds half of a surrogate pair (\\ud800 to \\udfff alone)";

    static PageMessage? Read(JsonElement root, out string why)
    {
        why = "";
        if (root.ValueKind != JsonValueKind.Object) { why = "it is not an object"; return null; }
        if (root.TryGetProperty("close", out var close) && close.ValueKind == JsonValueKind.True) return CloseRequest;
        if (!root.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            why = "it has no path";
            return null;
        }
        var path = pathElement.GetString()!;
        if (!IsPath(path)) { why = "its path is not a short name"; return null; }
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("args", out var argsElement) && argsElement.ValueKind != JsonValueKind.Null)
        {
            if (argsElement.ValueKind != JsonValueKind.Object) { why = "its arguments are not an object"; return null; }
            foreach (var arg in argsElement.EnumerateObject())
            {
                if (arg.Value.ValueKind != JsonValueKind.String)
                {
                    why = $"its argument \"{Short(arg.Name)}\" is not text";
                    return null;
                }
                if (args.Count == kMaxArgs) { why = $"it has over {kMaxArgs} arguments"; return null; }
                args[arg.Name] = arg.Value.GetString()!;
            }
        }
        return new PageMessage(path, args);
    }

    static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    /// <summary>Whether the page now in the view is on the origin (scheme, host, port) of the page that was loaded.</summary>
    public static bool SameOrigin(string? pageUrl, string? loadedUrl) =>
        Origin(pageUrl) is { } page && Origin(loadedUrl) is { } loaded && page == loaded;

    static string? Origin(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return $"{uri.Scheme}://{uri.IdnHost.ToLowerInvariant()}:{uri.Port}";
    }

    static bool IsPath(string path) =>
        path.Length is > 0 and <= kMaxPathChars && path.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/');

    static string Short(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
