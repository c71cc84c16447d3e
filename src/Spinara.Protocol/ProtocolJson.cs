using System.Text.Encodings.Web;
using System.Text.Json;

namespace Spinara.Protocol;

/// <summary>How both sides write and read the wire JSON.</summary>
public static class ProtocolJson
{
    /// <summary>Keys as declared, no indentation, strict numbers (a "code" given as a string does not read),
    /// depth capped. Relaxed escaping: these texts are hashed and compared, never put into HTML.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        MaxDepth = MarketApi.kMaxJsonDepth,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Throws <see cref="JsonException"/> for text that is not JSON of that shape.</summary>
    public static T? Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);
}
