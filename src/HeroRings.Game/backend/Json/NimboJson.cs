using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nimbo;

/// <summary>
/// The backend's JSON: objects read as <see cref="Hashtable"/> with text keys, arrays as
/// <see cref="ArrayList"/>, whole numbers as <see cref="long"/>, other numbers as <see cref="decimal"/>
/// (or <see cref="double"/> beyond its range), strings, booleans and null. Replies are untrusted, so
/// a reader never throws: malformed text gives no value.
/// </summary>
public static class NimboJson
{
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        // The text goes into a form field and a log line, never into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The table when <paramref name="text"/> is a JSON object, otherwise null.</summary>
    public static Hashtable? hashtableFromJson(string? text) => Parse(text) as Hashtable;

    /// <summary>The list when <paramref name="text"/> is a JSON array, otherwise null.</summary>
    public static ArrayList? arrayListFromJson(string? text) => Parse(text) as ArrayList;

    /// <summary>JSON text of a table, map, list or single value.</summary>
    public static string toJson(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            Write(writer, value, 0);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The text form of a value read from JSON: strings as they are, booleans as "True"/"False",
    /// numbers in plain invariant decimals; tables, lists and null have no text ("").
    /// </summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        decimal d => d.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IConvertible c when value is not IEnumerable => c.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>True only when the value's text reads as the boolean true.</summary>
    public static bool IsTrue(object? value) => bool.TryParse(ToText(value).Trim(), out var b) && b;

    private static object? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            return Convert(document.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? Convert(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Hashtable();
                foreach (var property in element.EnumerateObject())
                {
                    table[property.Name] = Convert(property.Value);
                }
                return table;
            case JsonValueKind.Array:
                var list = new ArrayList();
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(Convert(item));
                }
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return ReadNumber(element);
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static object ReadNumber(JsonElement element)
    {
        if (element.TryGetInt64(out var whole))
        {
            return whole;
        }
        if (element.TryGetDecimal(out var number))
        {
            if (number == decimal.Truncate(number) && number >= long.MinValue && number <= long.MaxValue)
            {
                return (long)number;
            }
            // Drops trailing zeros so the text form stays the plain number ("1.50" reads as 1.5).
            return number / 1.000000000000000000000000000000000m;
        }
        if (element.TryGetDouble(out var real) && double.IsFinite(real))
        {
            return real;
        }
        throw new JsonException("Number out of range: " + element.GetRawText());
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > 64)
        {
            throw new InvalidOperationException("toJson: value nested deeper than 64 levels (a cycle?)");
        }
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case decimal d:
                writer.WriteNumberValue(d / 1.000000000000000000000000000000000m);
                break;
            case double or float:
                var real = System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(real))
                {
                    writer.WriteNumberValue(real);
                }
                else
                {
                    writer.WriteNullValue();
                }
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(ToKey(entry.Key));
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> pairs:
                writer.WriteStartObject();
                foreach (var pair in pairs)
                {
                    writer.WriteString(pair.Key, pair.Value);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item, depth + 1);
                }
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(ToText(value));
                break;
        }
    }

    private static string ToKey(object key) => key as string ?? ToText(key);
}
