using System.Text.Json.Serialization;

namespace Spinara.Protocol;

/// <summary>Reply payload of the signed-header check: what was sent and what the backend expected, per header.</summary>
public sealed class SignedEchoReport
{
    /// <summary>The timestamp is the sender's local wall clock written as if it were UTC, so it may be ahead of
    /// or behind the server by up to the widest zone offset (14 h), plus a few minutes of clock drift.</summary>
    public const long kTimestampToleranceSeconds = 14 * 3600 + 5 * 60;

    [JsonPropertyName("headers")] public List<SignedHeaderCheck> headers { get; set; } = [];
    [JsonPropertyName("missing")] public List<string> missing { get; set; } = [];
    [JsonPropertyName("mismatches")] public List<string> mismatches { get; set; } = [];
    [JsonPropertyName("allPresent")] public bool allPresent { get; set; }
    /// <summary>Sent timestamp minus the server's clock, in seconds; null when the timestamp is not a number.</summary>
    [JsonPropertyName("timestampSkewSeconds")] public long? timestampSkewSeconds { get; set; }
    [JsonPropertyName("timestampWithinTolerance")] public bool timestampWithinTolerance { get; set; }
    /// <summary>Every header present and as expected, the timestamp within tolerance.</summary>
    [JsonPropertyName("ok")] public bool ok { get; set; }
}

public sealed class SignedHeaderCheck
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("present")] public bool present { get; set; }
    /// <summary>The value sent; null when the header is missing.</summary>
    [JsonPropertyName("sent")] public string? sent { get; set; }
    [JsonPropertyName("expected")] public string expected { get; set; } = "";
    [JsonPropertyName("matches")] public bool matches { get; set; }
}
