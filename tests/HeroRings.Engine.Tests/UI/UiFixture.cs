/*
 * Sets up the world that UI tests share: a headless host with an empty asset catalog and one
 * canvas object. Add hangs a new element on that canvas, or on a given parent, and returns it
 * ready for its ScreenRect to be read. Objects are created inside Host.Run, and the remaining
 * members give access to the world, its UI system and its error log, or compare rectangles.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Tests.UI;

/// <summary>A headless world with one screen-space canvas at 1280 × 720 and helpers to hang elements on it.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new TestWorld(new AssetCatalog()) { Name = "ui", Screen = (width, height) }.Build();
        Canvas = Host.Run(() =>
        {
            var go = new GameObject("Canvas");
            go.AddComponent<Canvas>();
            return go;
        });
    }

    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }
    public World World => Host.World;
    public UiSystem Ui => UiSystem.For(World);

    public T Add<T>(string name, RectLayout layout, GameObject? parent = null, Action<T>? init = null) where T : UiElement, new()
    {
        return Host.Run(() =>
        {
            var go = new GameObject(name);
            go.Transform.SetParent((parent ?? Canvas).Transform, false);
            var e = go.AddComponent<T>();
            // The layout is set before init runs, so init sees it and may replace it.
            e.Layout = layout;
            init?.Invoke(e);
            return e;
        });
    }

    /// <summary>
    /// Shorthand for a box placed by its top left corner, in pixels from the parent's top left.
    /// </summary>
    public T Add<T>(string name, float x, float y, float w, float h, GameObject? parent = null, Action<T>? init = null)
        where T : UiElement, new() =>
        Add(name, RectLayout.At(Anchor.TopLeft, new Vector2(x, y), new Vector2(w, h)), parent, init);

    public int Errors(string contains) => Host.Log.Texts(Logging.LogLevel.Error).Count(t => t.Contains(contains, StringComparison.Ordinal));

    /// <summary>Rectangles equal to a thousandth of a pixel (camera projections round).</summary>
    public static void Near(Rect expected, Rect actual)
    {
        // The comparison is strict and made per component, so a difference of exactly 0.001
        // already fails.
        const float tol = 1e-3f;
        bool near = Math.Abs(expected.X - actual.X) < tol && Math.Abs(expected.Y - actual.Y) < tol
            && Math.Abs(expected.Width - actual.Width) < tol && Math.Abs(expected.Height - actual.Height) < tol;
        Assert.True(near, $"expected {expected}, got {actual}");
    }
}
