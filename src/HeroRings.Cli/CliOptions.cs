using System.CommandLine;
using System.Globalization;

namespace HeroRings.Cli;

/// <summary>A value that does not fit its option; the message names the option and says what was wrong.</summary>
public sealed class OptionValueException(string message) : Exception(message);

/// <summary>
/// The options the programs share, in one style: "--name VALUE" or "--name=VALUE"; given twice, the last
/// value wins; a missing value, or an option where the value should be, is an error naming the option.
/// </summary>
public static class CliOptions
{
    /// <summary>A flag: present or not, never with a value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value; <paramref name="what"/> says what the value is ("a port number"),
    /// <paramref name="convert"/> turns the text into the value or throws <see cref="OptionValueException"/>.
    /// </summary>
    public static Option<T> Value<T>(string name, string valueName, string what, string description, Func<string, string, T> convert)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            // Zero or more tokens so that a missing value and a repeated option reach our own checks.
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count == 0)
            {
                result.AddError($"{name} needs {what} after it");
                return default;
            }
            var text = result.Tokens[^1].Value;
            if (LooksLikeOption(text))
            {
                result.AddError($"{name} needs {what} after it, not the option \"{text}\"");
                return default;
            }
            try
            {
                return convert(name, text);
            }
            catch (OptionValueException ex)
            {
                result.AddError(ex.Message);
                return default;
            }
        };
        return option;
    }

    /// <summary>An option that may be given several times; every value is kept, in order.</summary>
    public static Option<string[]> Repeated(string name, string valueName, string what, string description)
    {
        var option = new Option<string[]>(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = result =>
        {
            var values = result.Tokens.Select(t => t.Value).ToArray();
            var bad = values.FirstOrDefault(v => LooksLikeOption(v) || v.Trim().Length == 0);
            if (values.Length == 0 || bad != null)
                result.AddError(bad == null || bad.Trim().Length == 0 ? $"{name} needs {what} after it" : $"{name} needs {what} after it, not the option \"{bad}\"");
            return values;
        };
        return option;
    }

    /// <summary>Non-empty text: a name or a path.</summary>
    public static Option<string?> Text(string name, string valueName, string what, string description) =>
        Value<string?>(name, valueName, what, description, (n, text) =>
            text.Trim().Length == 0 ? throw new OptionValueException($"{n} needs {what}, got an empty one") : text);

    /// <summary>A UDP or TCP port, 0 to 65535 (0: the system picks a free one).</summary>
    public static Option<int?> Port(string name, string description) =>
        Value<int?>(name, "PORT", "a port number", description, (n, text) => ParsePort(n, text));

    public static int ParsePort(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new OptionValueException($"{name}: \"{text}\" is not a port number (0 to 65535)");

    /// <summary>A whole number of at least <paramref name="minimum"/>.</summary>
    public static Option<long?> WholeNumber(string name, string valueName, string what, string description, long minimum = 1) =>
        Value<long?>(name, valueName, what, description, (n, text) => ParseWholeNumber(n, text, minimum));

    public static long ParseWholeNumber(string name, string text, long minimum = 1) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= minimum
            ? value
            : throw new OptionValueException($"{name}: \"{text}\" is not a whole number of {minimum} or more");

    /// <summary>A finite number of seconds, above 0 (or 0 and more).</summary>
    public static Option<double?> Seconds(string name, string description, bool allowZero = false) =>
        Value<double?>(name, "SECONDS", "a number of seconds", description, (n, text) => ParseNumber(n, text, allowZero, "seconds"));

    /// <summary>A finite decimal number above 0 (or 0 and more) of <paramref name="unit"/> ("milliseconds").</summary>
    public static Option<double?> Number(string name, string valueName, string unit, string description, bool allowZero = false) =>
        Value<double?>(name, valueName, $"a number of {unit}", description, (n, text) => ParseNumber(n, text, allowZero, unit));

    /// <summary>A finite decimal number above 0 (or 0 and more); <paramref name="unit"/> names what it counts.</summary>
    public static double ParseNumber(string name, string text, bool allowZero, string unit)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || (!allowZero && value == 0))
            throw new OptionValueException($"{name}: \"{text}\" is not a number of {unit} {(allowZero ? "of 0 or more" : "above 0")} (like 2 or 0.5)");
        return value;
    }

    /// <summary>A comma-separated list of whole numbers of at least 1, like "1000,10000"; empty when not given.</summary>
    public static Option<long[]> WholeNumbers(string name, string valueName, string what, string description) =>
        Value<long[]>(name, valueName, what, description, (n, text) =>
        {
            var parts = text.Split(',');
            return parts.Select(p => long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1
                    ? v
                    : throw new OptionValueException($"{n}: \"{text}\" is not {what} (\"{p}\" is not a whole number of 1 or more)"))
                .ToArray();
        });

    // "-" alone is a value (standard input, by custom); "--x" and "-x" are options.
    private static bool LooksLikeOption(string text) => text.Length > 1 && text[0] == '-' && !char.IsDigit(text[1]) && text[1] != '.';
}
