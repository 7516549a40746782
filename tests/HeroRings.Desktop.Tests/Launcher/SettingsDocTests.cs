/*
 * Keeps the settings documentation in step with the settings type. One test runs the sample file
 * through the game's own loader and compares the result with a freshly built GameSettings; the
 * other collects the type's keys by reflection and looks for them in both documents. The documents
 * are read from the source tree, so the tests must run from an output folder somewhere beneath the
 * solution file.
 */
using System.Reflection;
using System.Text.Json;
using HeroRings.Settings;

namespace HeroRings.Desktop.Tests.Launcher;

/// <summary>docs/settings.md and docs/settings.sample.json against the settings the game reads.</summary>
public sealed class SettingsDocTests
{
    /// <summary>
    /// Climbs from the test's output folder to the nearest folder holding the solution file, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string Docs(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HeroRings.slnx")))
                return File.ReadAllText(Path.Combine(dir.FullName, "docs", file));
        }
        throw new FileNotFoundException($"no HeroRings.slnx above {AppContext.BaseDirectory} to find docs/{file} from");
    }

    /// <summary>Every field of the settings, as the file spells it ("backend.requestTimeoutSeconds").</summary>
    private static IEnumerable<string> Keys(Type type, string prefix = "")
    {
        // The CanWrite filter leaves out computed properties, which a settings file could not set.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var key = prefix + JsonNamingPolicy.CamelCase.ConvertName(property.Name);
            var t = property.PropertyType;
            // Only non-generic classes are walked into; a string or a generic type such as a
            // dictionary counts as one key.
            if (t.IsClass && t != typeof(string) && !t.IsGenericType)
                foreach (var inner in Keys(t, key + ".")) yield return inner;
            else
                yield return key;
        }
    }

    [Fact]
    public void The_sample_file_loads_and_holds_the_shipped_values()
    {
        var sample = SettingsLoader.Parse(Docs("settings.sample.json"), "docs/settings.sample.json");
        var shipped = new GameSettings();
        Assert.Equal(shipped.Display, sample.Display);
        Assert.Equal(shipped.Ads, sample.Ads);
        Assert.Equal(shipped.Store, sample.Store);
        Assert.Equal(shipped.Backend, sample.Backend);
        Assert.Equal(shipped.Log, sample.Log);
        // Checked apart from the other sections because the defaults hold no regions, while the
        // sample shows one.
        Assert.Equal("127.0.0.1:5055", sample.Regions["eu"]);
    }

    [Fact]
    public void Every_settings_field_is_in_the_reference_and_in_the_sample()
    {
        var reference = Docs("settings.md");
        var sample = Docs("settings.sample.json");
        var keys = Keys(typeof(GameSettings)).ToList();
        // Proves that the walk reaches nested fields, since Assert.All passes on an empty list.
        Assert.Contains("backend.requestTimeoutSeconds", keys);
        Assert.All(keys, key =>
        {
            Assert.Contains($"| `{key}` |", reference);
            // JSON nests its fields, so only the last part of the key is looked for:
            // "backend.requestTimeoutSeconds" becomes "requestTimeoutSeconds" in quotes with a
            // colon.
            Assert.Contains($"\"{key.Split('.')[^1]}\":", sample);
        });
    }
}
