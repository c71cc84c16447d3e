using System.Text.Json.Serialization;

namespace Spinara.Protocol;

// Reply payloads and request bodies of the marketing-activity backend. Property order is the order of the keys
// on the wire: request bodies are written in declaration order.

/// <summary>Reply to "init": the account the backend assigns to this device.</summary>
public sealed class InitLoginCallBack
{
    [JsonPropertyName("accountId")] public string accountId { get; set; } = "";
}

/// <summary>One activity of the "userActivities" reply. Times are milliseconds since the epoch.</summary>
public sealed class ActivityData
{
    [JsonPropertyName("activityId")] public string activityId { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("beginTime")] public long beginTime { get; set; }
    [JsonPropertyName("endTime")] public long endTime { get; set; }
    [JsonPropertyName("currentTime")] public long currentTime { get; set; }
    [JsonPropertyName("url")] public string url { get; set; } = "";
    [JsonPropertyName("urlTarget")] public int urlTarget { get; set; }
    [JsonPropertyName("targetValue")] public int targetValue { get; set; }
    [JsonPropertyName("targetRepeatTimes")] public int targetRepeatTimes { get; set; }
    [JsonPropertyName("lotteries")] public int lotteries { get; set; }
    [JsonPropertyName("isCompleted")] public bool isCompleted { get; set; }
    [JsonPropertyName("tips")] public string tips { get; set; } = "";
}

/// <summary>Reply to "userLottery".</summary>
public sealed class LotteryCallBack
{
    [JsonPropertyName("number")] public string number { get; set; } = "";
    [JsonPropertyName("tips")] public string tips { get; set; } = "";
}

/// <summary>Reply to "marquee".</summary>
public sealed class MarqueeCallBack
{
    [JsonPropertyName("marquees")] public List<Marquees> marquees { get; set; } = [];
}

/// <summary>One marquee notice: rich text and the pictures it embeds (only the first is used).</summary>
public sealed class Marquees
{
    [JsonPropertyName("content")] public string content { get; set; } = "";
    [JsonPropertyName("placeholders")] public List<Placeholders> placeholders { get; set; } = [];
}

/// <summary>A picture of a marquee notice: its name and its address in <see cref="value"/>.</summary>
public sealed class Placeholders
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("type")] public int type { get; set; }
    [JsonPropertyName("value")] public string value { get; set; } = "";
}

/// <summary>Body of "init". "nonOrganic" carries the organic flag itself (true = organic), as the backend reads it.</summary>
public sealed class InitRequest
{
    [JsonPropertyName("appId")] public string appId { get; set; } = "";
    [JsonPropertyName("platform")] public string platform { get; set; } = MarketApi.kPlatform;
    [JsonPropertyName("deviceId")] public string deviceId { get; set; } = "";
    [JsonPropertyName("appsflyerId")] public string appsflyerId { get; set; } = "";
    [JsonPropertyName("nonOrganic")] public bool nonOrganic { get; set; }
}

/// <summary>Body of "userLottery".</summary>
public sealed class LotteryRequest
{
    [JsonPropertyName("appId")] public string appId { get; set; } = "";
    [JsonPropertyName("accountId")] public string accountId { get; set; } = "";
    [JsonPropertyName("platform")] public string platform { get; set; } = MarketApi.kPlatform;
    [JsonPropertyName("deviceId")] public string deviceId { get; set; } = "";
    [JsonPropertyName("lotteryActivityId")] public string lotteryActivityId { get; set; } = "";
    [JsonPropertyName("obtainingMethod")] public string obtainingMethod { get; set; } = MarketApi.kObtainBySpin;
}

/// <summary>Body of "simpleBind": ties a push or attribution id to the account.</summary>
public sealed class SimpleBindRequest
{
    [JsonPropertyName("accountId")] public string accountId { get; set; } = "";
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("appId")] public string appId { get; set; } = "";
    [JsonPropertyName("userId")] public string userId { get; set; } = "";
    [JsonPropertyName("boundDevice")] public string boundDevice { get; set; } = MarketApi.kPlatform;
}
