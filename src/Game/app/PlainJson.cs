using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace PulseRoad;

/// <summary>
/// Writes the game's small JSON documents (run reports, the ad library's messages): maps with text
/// keys, lists and plain values, byte for byte as <see cref="JsonSerializer"/> writes them, but
/// walked directly. The serializer first builds metadata for every type it meets by reflection,
/// which in a short headless run costs more than the run's report itself. A value of any other type
/// is handed to the serializer as before.
/// </summary>
public static class PlainJson
{
    public static string Write(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            Value(w, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Value(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case IDictionary<string, object> map:
                w.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    w.WritePropertyName(key);
                    Value(w, item);
                }
                w.WriteEndObject();
                break;
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                w.WriteStartArray();
                foreach (var item in list) Value(w, item);
                w.WriteEndArray();
                break;
            default:
                JsonSerializer.Serialize(w, v, v.GetType());
                break;
        }
    }
}
