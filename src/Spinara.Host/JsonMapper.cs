using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Spinara.Host;

/// <summary>
/// The record mapper over System.Text.Json: public fields (and properties) by their exact names, compact, enums
/// as numbers, strict numbers, unknown keys ignored. Members are written in declaration order, base class
/// members first, so a saved record's text follows its source. Source-generated contexts can be passed in
/// and are asked first; anything they do not know falls back to reflection.
/// </summary>
public sealed class JsonMapper : IJsonMapper
{
    /// <summary>
    /// The one escaping choice: the default encoder, which escapes non-ASCII, HTML-sensitive characters and
    /// quotes. The text is then safe to embed in a script or a page, at the price of longer bytes for
    /// non-ASCII text; the meaning is the same either way.
    /// </summary>
    public static readonly JavaScriptEncoder kEncoder = JavaScriptEncoder.Default;

    /// <summary>A mapper with the reflection resolver only; shared because options cache their metadata.</summary>
    public static JsonMapper Shared { get; } = new();

    public JsonMapper(params IJsonTypeInfoResolver[] generatedContexts)
    {
        var fallback = new DefaultJsonTypeInfoResolver();
        fallback.Modifiers.Add(OrderByDeclaration);
        Options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = kEncoder,
            TypeInfoResolver = generatedContexts.Length == 0
                ? fallback
                : JsonTypeInfoResolver.Combine([.. generatedContexts, fallback]),
        };
        Options.MakeReadOnly();
    }

    public JsonSerializerOptions Options { get; }

    public string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public byte[] ToUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    public T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public T? FromUtf8<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<T>(utf8, Options);

    /// <summary>
    /// Reflection lists a class's properties before its fields and a derived class before its base. Sort by
    /// explicit order, then by depth of the declaring class (base first), then by metadata token, which
    /// follows source order within one kind of member.
    /// </summary>
    static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var props = new List<JsonPropertyInfo>(info.Properties);
        var keys = new Dictionary<JsonPropertyInfo, (int order, int depth, int kind, int token, int index)>(props.Count);
        for (var i = 0; i < props.Count; i++)
        {
            var p = props[i];
            var member = p.AttributeProvider as MemberInfo;
            var depth = member?.DeclaringType is { } t ? Depth(t) : int.MaxValue;
            // Fields first: records here are public fields; a property is the rare extra.
            var kind = member is FieldInfo ? 0 : 1;
            keys[p] = (p.Order, depth, kind, member?.MetadataToken ?? int.MaxValue, i);
        }
        props.Sort((a, b) => keys[a].CompareTo(keys[b]));
        info.Properties.Clear();
        foreach (var p in props) info.Properties.Add(p);
    }

    static int Depth(Type t)
    {
        var d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }
}
