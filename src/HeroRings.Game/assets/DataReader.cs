/*
 * Wraps one JSON element with its file name and the path that led to it, so a failed read can say
 * where it happened. Parse makes the root reader, Field and Items step down to child readers, and
 * the typed methods turn the element reached into a value. Nothing is defaulted: a missing field,
 * a wrong kind or a value out of range throws GameDataException. A JSON null is accepted as a
 * value only through StringOrNull.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Assets;

/// <summary>Reads typed values out of a JSON data file, naming the file and the field path in every error.</summary>
internal readonly struct DataReader
{
    private readonly string _file;
    private readonly string _path;
    private readonly JsonElement _element;

    private DataReader(string file, string path, JsonElement element)
    {
        _file = file;
        _path = path;
        _element = element;
    }

    public static DataReader Parse(string file, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed on return; readers over the
            // original element would throw on their first use.
            var root = new DataReader(file, "(root)", doc.RootElement.Clone());
            if (root._element.ValueKind != JsonValueKind.Object) throw root.Fail("expected an object at the top");
            return root;
        }
        catch (JsonException ex)
        {
            // JsonException counts lines and bytes from zero, so one is added to match what an
            // editor shows for lines.
            throw new GameDataException(file, $"line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}", "not valid JSON: " + ex.Message);
        }
    }

    public string Path => _path;

    public GameDataException Fail(string problem) => new(_file, _path, problem);

    public DataReader Field(string name)
    {
        // Children of the root drop the "(root)" prefix: "player" and then "radius" gives
        // "player.radius".
        string path = _path == "(root)" ? name : _path + "." + name;
        if (_element.ValueKind != JsonValueKind.Object) throw Fail("expected an object");
        if (!_element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Undefined)
            throw new GameDataException(_file, path, "missing");
        return new DataReader(_file, path, value);
    }

    public bool IsNull => _element.ValueKind == JsonValueKind.Null;

    /// <summary>
    /// This is an iterator, so even the check for a list runs at the first step of the enumeration,
    /// not at the call. Indexes in paths start at 0, as in "heroes[0]".
    /// </summary>
    public IEnumerable<DataReader> Items()
    {
        if (_element.ValueKind != JsonValueKind.Array) throw Fail($"expected a list, got {Describe()}");
        int i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            yield return new DataReader(_file, $"{_path}[{i}]", item);
            i++;
        }
    }

    public string String()
    {
        if (_element.ValueKind != JsonValueKind.String) throw Fail($"expected a text, got {Describe()}");
        return _element.GetString()!;
    }

    public string? StringOrNull() => IsNull ? null : String();

    public string NonEmptyString()
    {
        var s = String();
        // Text of blanks only is refused, but accepted text is returned untrimmed.
        if (s.Trim().Length == 0) throw Fail("must not be empty");
        return s;
    }

    public float Float(float min = float.MinValue, float max = float.MaxValue)
    {
        if (_element.ValueKind != JsonValueKind.Number || !_element.TryGetDouble(out double d) || double.IsInfinity(d))
            throw Fail($"expected a number, got {Describe()}");
        float f = (float)d;
        // The range is tested after narrowing to float, both ends included. 1e39 fits a double but
        // becomes infinity as a float, which is above even the default maximum, so it is refused
        // here.
        if (f < min || f > max) throw Fail($"{f.ToString(CultureInfo.InvariantCulture)} is outside [{min.ToString(CultureInfo.InvariantCulture)}, {max.ToString(CultureInfo.InvariantCulture)}]");
        return f;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // A fraction such as 1.5, or a number too big for 32 bits, fails the conversion and is
        // reported, not rounded or wrapped.
        if (_element.ValueKind != JsonValueKind.Number || !_element.TryGetInt32(out int i))
            throw Fail($"expected a whole number, got {Describe()}");
        if (i < min || i > max) throw Fail($"{i} is outside [{min}, {max}]");
        return i;
    }

    public Vector2 Point()
    {
        var items = Items().ToArray();
        if (items.Length != 2) throw Fail($"expected a point [x, y], got {items.Length} numbers");
        return new Vector2(items[0].Float(), items[1].Float());
    }

    public T Enum<T>() where T : struct, Enum
    {
        var s = String();
        // TryParse also takes numeric text, so "1" could pass IsDefined as the member with that
        // value; the int test refuses it and only names get through. Case must match.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
            throw Fail($"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return v;
    }

    /// <summary>A colour written "#rrggbb" or "#rrggbbaa".</summary>
    public Color Colour()
    {
        var s = String();
        if ((s.Length != 7 && s.Length != 9) || s[0] != '#' ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw Fail($"\"{s}\" is not a colour like \"#ff8800\"");
        // Six digits get full opacity appended: "#ff8800" reads as 0xff8800 and becomes
        // 0xff8800ff, which the shifts below split into ff, 88, 00 and ff.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private string Describe() => _element.ValueKind switch
    {
        JsonValueKind.String => $"\"{_element.GetString()}\"",
        JsonValueKind.Number => _element.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => _element.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => _element.ValueKind.ToString(),
    };
}
