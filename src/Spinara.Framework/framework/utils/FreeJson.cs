using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velbo.Kit;

/// <summary>
/// Free-form JSON: text to nested values and back. Objects read as insertion-ordered maps
/// (<see cref="OrderedDictionary{TKey, TValue}"/> of string to value), arrays as <see cref="List{T}"/>,
/// integers that fit as <see cref="long"/>, other numbers as <see cref="double"/>, plus strings, booleans
/// and null. Numbers are written in the invariant culture.
/// </summary>
public static class FreeJson
{
    static readonly JsonWriterOptions sWriterOptions = new()
    {
        // The texts go into request bodies and files, never into HTML: keep non-ASCII and '+', '<' readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The value of a JSON text; text that is not JSON is logged and gives null.</summary>
    public static object? Deserialize(string? json)
    {
        if (json == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Read(doc.RootElement);
        }
        catch (JsonException ex)
        {
            TLogger.Error("FreeJson.Deserialize: not JSON: " + ex.Message);
            return null;
        }
    }

    static object? Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new OrderedDictionary<string, object?>();
                // A repeated key keeps its first place and its last value.
                foreach (var p in e.EnumerateObject()) map[p.Name] = Read(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(Read(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) return l;
                if (e.TryGetDouble(out var d)) return d;
                return double.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>
    /// JSON text of a value built from maps (any <see cref="IDictionary"/>, keys as text, in the map's own
    /// order), sequences, strings, numbers, booleans and null. Other values are written as their invariant
    /// text; non-finite numbers as null. A value that cannot be written (a map that contains itself) is
    /// logged and gives the empty text.
    /// </summary>
    public static string Serialize(object? obj)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        try
        {
            using (var writer = new Utf8JsonWriter(buffer, sWriterOptions)) Write(writer, obj);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            TLogger.Error("FreeJson.Serialize: " + ex.Message);
            return "";
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Write(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case char c:
                w.WriteStringValue(c.ToString());
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteNullValue();
                return;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteNullValue();
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, entry.Value);
                }
                w.WriteEndObject();
                return;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) Write(w, item);
                w.WriteEndArray();
                return;
            default:
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                return;
        }
    }
}
