using System.Text.Json;
using HeroRings.Engine;
using HeroRings.Engine.UI;

namespace HeroRings.Desktop.Ui;

/// <summary>One drawn UI element: its object's name, kind, canvas and rectangle in screen pixels.</summary>
public sealed record UiLayoutEntry(string Name, string Kind, string Canvas, float X, float Y, float Width, float Height)
{
    public Rect Rect => new(X, Y, Width, Height);
}

/// <summary>Where the world's UI was drawn, as a JSON file: what window tests check for overlaps.</summary>
public static class UiLayoutReport
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public sealed record Report(int ScreenWidth, int ScreenHeight, IReadOnlyList<UiLayoutEntry> Elements);

    /// <summary>The screen-space elements drawn in the last frame, in drawing order.</summary>
    public static Report Take(World world)
    {
        var entries = new List<UiLayoutEntry>();
        if (world.GetService<UiSystem>() is { } ui)
        {
            var items = ui.BuildDrawList();
            foreach (var item in items)
            {
                if (item.Canvas.Mode != CanvasMode.ScreenSpace) continue;
                var r = item.Rect;
                entries.Add(new UiLayoutEntry(item.Element.Name, item.Element.GetType().Name, item.Canvas.Name, r.X, r.Y, r.Width, r.Height));
            }
        }
        return new Report(world.Screen.Width, world.Screen.Height, entries);
    }

    public static Report Read(string path) =>
        JsonSerializer.Deserialize<Report>(File.ReadAllText(path), Json) ?? throw new InvalidDataException($"{path}: no UI layout in it");

    /// <returns>False, with an error line, when the file could not be written.</returns>
    public static bool TryWrite(World world, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(path, JsonSerializer.Serialize(Take(world), Json));
            world.Log.Info($"UI layout saved: {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"UI layout: could not write {path}: {ex.Message}");
            return false;
        }
    }
}
