/*
 * Turns the settings text into a checked GameSettings, or throws a SettingsException saying where
 * the text went wrong. Load reads the file and hands it to Parse, which works in a fixed order:
 * CheckSyntax rejects broken JSON, a wrong root and repeated fields, the serializer then binds the
 * fields, and CheckValues tests ranges last. When binding fails, Explain follows the serializer's
 * path through the settings types to name the field and what it should hold. CheckValues reads the
 * sections without null checks, so it relies on the steps before it.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace HeroRings.Settings;

/// <summary>
/// Reads the settings file into <see cref="GameSettings"/>. Field names are camelCase and exact; an
/// unknown, repeated, mistyped or out-of-range field is an error naming the file and the field, so
/// a typo never silently means "default". Comments and trailing commas are allowed.
/// </summary>
public static class SettingsLoader
{
    /// <summary>
    /// Disallow makes an unknown field fail instead of being dropped. RespectNullableAnnotations
    /// makes an explicit null for a section fail too, which lets CheckValues use the sections
    /// directly; it does not reach dictionary values, so a region's endpoint can still be null
    /// there.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Must allow the same comments and trailing commas as Options, or CheckSyntax would refuse a
    /// file that the serializer accepts.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings in the file; a file that does not exist gives the defaults.</summary>
    public static GameSettings Load(string path)
    {
        // File.Exists is also false for a folder, so that gives the defaults too. A file deleted
        // after this check fails in the read below and is reported.
        if (!File.Exists(path)) return new GameSettings();
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"settings file {path}: cannot be read: {ex.Message}");
        }
        return Parse(json, $"settings file {path}");
    }

    /// <param name="source">Names the text in messages ("settings file /path").</param>
    public static GameSettings Parse(string json, string source)
    {
        // Runs before the serializer, which would accept repeated fields silently; it also leaves
        // Explain with errors about fields and types rather than broken syntax.
        CheckSyntax(json, source);
        GameSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<GameSettings>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new SettingsException($"{source}: {Explain(ex)}");
        }
        // The JSON text null deserializes to a null reference without an exception, and
        // CheckSyntax lets it through to get this message.
        if (settings == null) throw new SettingsException($"{source}: holds null; it should be one object, such as {{ \"display\": {{ \"width\": 1280 }} }}");
        CheckValues(settings, source);
        return settings;
    }

    private static void CheckSyntax(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException ex)
        {
            var reason = ex.Message;
            int cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new SettingsException($"{source}: not valid JSON at line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {reason}");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object && document.RootElement.ValueKind != JsonValueKind.Null)
                throw new SettingsException($"{source}: must hold one object, such as {{ \"display\": {{ \"width\": 1280 }} }}, not {Article(document.RootElement.ValueKind)}");
            CheckRepeats(document.RootElement, "", source);
        }
    }

    // The serializer lets the last of two equal fields win; a repeated field is almost always a mistake.
    private static void CheckRepeats(JsonElement element, string at, string source)
    {
        // The recursion ends at anything but an object; lists are not searched.
        if (element.ValueKind != JsonValueKind.Object) return;
        // Each object gets its own set, so the same name may appear in two sections. With "width"
        // twice inside "display", the second Add fails and the message names "display.width".
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var field = at.Length == 0 ? property.Name : $"{at}.{property.Name}";
            if (!seen.Add(property.Name)) throw new SettingsException($"{source}: field \"{field}\" is given twice");
            CheckRepeats(property.Value, field, source);
        }
    }

    /// <summary>Says which field the serializer stopped at and what it should hold.</summary>
    private static string Explain(JsonException ex)
    {
        var line = ex.LineNumber is long l ? $" (line {l + 1})" : "";
        var type = typeof(GameSettings);
        var field = "";
        // Walks the path and the types together. For "$.display.width" the type goes from
        // GameSettings to DisplaySettings to int, so the result is: field "display.width" must be
        // a whole number.
        foreach (var segment in PathSegments(ex.Path))
        {
            var name = field.Length == 0 ? segment : $"{field}.{segment}";
            // A dictionary accepts any key, so the segment is not looked up as a property;
            // "regions.eu" goes straight on to the value type, string.
            if (DictionaryValueType(type) is Type valueType)
            {
                type = valueType;
                field = name;
                continue;
            }
            var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
            var property = properties.FirstOrDefault(p => JsonName(p) == segment);
            // Here "field" still names the enclosing object, so the list shows what that object
            // may hold. The hint ignores case: "Display" suggests "display".
            if (property == null)
            {
                var known = string.Join(", ", properties.Select(JsonName));
                var near = properties.FirstOrDefault(p => string.Equals(JsonName(p), segment, StringComparison.OrdinalIgnoreCase));
                var hint = near != null ? $" (did you mean \"{JsonName(near)}\"?)" : "";
                return $"unknown field \"{name}\"{hint}{line}; {(field.Length == 0 ? "the file" : $"\"{field}\"")} may hold: {known}";
            }
            type = property.PropertyType;
            field = name;
        }
        // No segments means the root itself had the wrong shape.
        return field.Length == 0
            ? $"must hold one object, such as {{ \"display\": {{ \"width\": 1280 }} }}{line}"
            : $"field \"{field}\" must be {Describe(type)}{line}";
    }

    /// <summary>
    /// Uses the naming policy of Options, so messages show names as the file must spell them:
    /// TargetFps becomes targetFps.
    /// </summary>
    private static string JsonName(PropertyInfo p) => JsonNamingPolicy.CamelCase.ConvertName(p.Name);

    private static Type? DictionaryValueType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) ? type.GetGenericArguments()[1] : null;

    private static string Describe(Type type)
    {
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(double) || type == typeof(float)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text in quotes";
        // Recurses into the value type: a dictionary of strings gives "an object whose fields are
        // each a text in quotes".
        if (DictionaryValueType(type) is Type value) return $"an object whose fields are each {Describe(value)}";
        return "an object";
    }

    /// <summary>
    /// Called only for a root that is neither an object nor null, which leaves true and false for
    /// the last arm.
    /// </summary>
    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "true or false",
    };

    /// <summary>"$.display.width" or "$['a.b'].c" → its field names.</summary>
    private static List<string> PathSegments(string? path)
    {
        var segments = new List<string>();
        if (string.IsNullOrEmpty(path)) return segments;
        // For "$['a.b'].c" the scan starts at index 1, takes "a.b" up to the closing quote at 6,
        // moves on to 8 and then takes "c". The bracket form keeps a dot inside a name from
        // splitting it.
        int i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                segments.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                // Without a closing bracket the segments found so far are returned, and Explain
                // describes that outer field.
                if (end < 0) break;
                segments.Add(path[(i + 2)..end]);
                i = end + 2;
            }
            else
            {
                break; // a list index: nothing in the settings is a list
            }
        }
        return segments;
    }

    /// <summary>
    /// Throws at the first bad value, so a file with several mistakes reports them one at a time.
    /// </summary>
    private static void CheckValues(GameSettings settings, string source)
    {
        foreach (var (code, endpoint) in settings.Regions)
        {
            if (string.IsNullOrWhiteSpace(code)) throw new SettingsException($"{source}: a region in \"regions\" has an empty code");
            if (!Endpoint.TryParse(endpoint, out _, out _))
                throw new SettingsException($"{source}: field \"regions.{code}\" must be \"host:port\" with a port from 1 to 65535 (IPv6 hosts in brackets), got {(endpoint == null ? "null" : $"\"{endpoint}\"")}");
        }
        var d = settings.Display;
        InRange(source, "display.width", d.Width, DisplaySettings.MinWidth, DisplaySettings.MaxSide);
        InRange(source, "display.height", d.Height, DisplaySettings.MinHeight, DisplaySettings.MaxSide);
        InRange(source, "display.vsync", d.Vsync, 0, 4);
        // -1 lies outside the range but means no cap, so it skips the check; 0 and -2 are refused.
        if (d.TargetFps != -1) InRange(source, "display.targetFps", d.TargetFps, 1, 1000, " (or -1 for no cap)");
        float timeout = settings.Backend.RequestTimeoutSeconds;
        // NaN is neither below 0.5 nor above 600, so it needs the separate finite test. Both
        // limits themselves are accepted.
        if (!float.IsFinite(timeout) || timeout is < 0.5f or > 600f)
            throw new SettingsException($"{source}: field \"backend.requestTimeoutSeconds\" must be from 0.5 to 600 seconds, got {timeout.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Section(source, "ads", settings.Ads.Validate);
        // The store links are optional: checked once a deployment fills any of them.
        var store = settings.Store;
        // The summed lengths exceed zero as soon as one field is filled, and then the whole
        // section must pass.
        if (store.AndroidHost.Length + store.PackageId.Length + store.IosHost.Length + store.AppStoreId.Length > 0)
            Section(source, "store", store.Validate);
    }

    /// <summary>
    /// Translates a section's own ArgumentException into the loader's error. A ParamName of
    /// "UnitId" in "ads" is shown as "ads.unitId"; without a ParamName only the section is named.
    /// </summary>
    private static void Section(string source, string section, Action validate)
    {
        try
        {
            validate();
        }
        catch (ArgumentException ex)
        {
            var field = ex.ParamName is { Length: > 0 } name ? $"{section}.{char.ToLowerInvariant(name[0])}{name[1..]}" : section;
            // ArgumentException appends " (Parameter 'name')" to its message; the cut drops that
            // and whatever follows, since the field is already named.
            throw new SettingsException($"{source}: field \"{field}\": {ex.Message.Split(" (Parameter")[0]}");
        }
    }

    /// <summary>
    /// Both ends are allowed. The extra text follows the range, as in "from 1 to 1000 (or -1 for no
    /// cap), got 0".
    /// </summary>
    private static void InRange(string source, string field, int value, int min, int max, string extra = "")
    {
        if (value < min || value > max)
            throw new SettingsException($"{source}: field \"{field}\" must be from {min} to {max}{extra}, got {value}");
    }
}
