using System.Text.Json.Serialization;

namespace Spinara.Protocol;

/// <summary>
/// The reply envelope of the marketing-activity backend. Missing keys keep their default; unknown keys are
/// ignored. Only <see cref="code"/> is acted on (200 is success); the flag and the message are carried.
/// </summary>
public class HttpResponseData
{
    public const int kSuccess = 200;

    [JsonPropertyName("code")] public int code { get; set; }
    [JsonPropertyName("isSuccessful")] public bool isSuccessful { get; set; }
    [JsonPropertyName("message")] public string message { get; set; } = "";
}

/// <summary>The envelope with its payload, whose type depends on the request.</summary>
public class HttpResponseData<T> : HttpResponseData
{
    [JsonPropertyName("data")] public T? data { get; set; }
}
