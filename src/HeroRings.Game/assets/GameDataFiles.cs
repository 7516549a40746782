using System.Runtime.CompilerServices;

namespace HeroRings.Game.Assets;

/// <summary>
/// Finds a data file: embedded in the game assembly, else beside the program under assets/data,
/// else in the source folder this file was compiled from (a build of the repository).
/// </summary>
public static class GameDataFiles
{
    public static string Read(string fileName)
    {
        var assembly = typeof(GameDataFiles).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.EndsWith("." + fileName, StringComparison.Ordinal) && resource != fileName) continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "data", fileName);
        if (File.Exists(beside)) return File.ReadAllText(beside);

        var source = Path.Combine(SourceFolder(), "data", fileName);
        if (File.Exists(source)) return File.ReadAllText(source);

        throw new GameDataException(fileName, "(file)",
            $"not found: not embedded in {assembly.GetName().Name}, not at {beside}, not at {source}");
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path) ?? "";
}
