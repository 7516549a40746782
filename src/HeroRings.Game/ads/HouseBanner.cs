/*
 * Builds the strip's objects in the constructor under a canvas that starts hidden, and enables
 * that canvas when a load settles with success. LoadAd hands the banner's one AdLoad to HouseAds,
 * and the result comes back through OnSettled. A banner can end by Destroy or by its scene taking
 * the root object away, so LoadAd and OnSettled test for both before going on.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Ads;

/// <summary>
/// A house banner: a strip of its size at the top or bottom edge, centred, hidden until it has
/// loaded. Its objects belong to the scene it was made in, so it leaves with that screen.
/// </summary>
internal sealed class HouseBanner : IBannerView
{
    public const string ObjectName = "AdBanner";

    private readonly HouseAds _ads;
    private readonly AdLoad _load;
    private readonly GameObject _root;
    private readonly Canvas _canvas;
    private bool _destroyed;

    public HouseBanner(HouseAds ads, string unitId, AdSize size, AdPosition position)
    {
        _ads = ads;
        UnitId = unitId;
        Size = size;
        Position = position;
        _load = new AdLoad(OnSettled);

        // Content is picked here and not per load, so calling LoadAd again on the same banner
        // keeps its text and colours.
        var content = ads.NextContent();
        _root = AdUi.Canvas(ads.World, ObjectName, HouseAds.BannerSortOrder, visible: false);
        _canvas = _root.GetComponent<Canvas>()!;
        var edge = position == AdPosition.Bottom ? Anchor.Bottom : Anchor.Top;
        var strip = AdUi.Panel(_root, "AdBannerStrip", RectLayout.At(edge, Vector2.Zero, new Vector2(size.Width, size.Height)), content.Background).GameObject;
        AdUi.AdMark(strip, "AdBannerMark", content.Accent);
        AdUi.Label(strip, "AdBannerText", content.BannerLine,
            RectLayout.At(Anchor.Stretch, new Vector2(8, 0), new Vector2(-40, 0)), 18f, Color.White);
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdLoadState State => _load.State;

    public bool IsShown => !_destroyed && _canvas.IsVisible;

    /// <summary>The strip's object (tests read its place and text).</summary>
    internal GameObject Root => _root;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed || !EngineObject.Exists(_root))
        {
            _ads.World.Log.Warning($"Ads: banner \"{UnitId}\" was destroyed or its screen has closed; not loading it");
            return;
        }
        _ads.BeginLoad(_load);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        // Set before the load is cancelled, so a result that arrives from here on makes OnSettled
        // return without logging or touching the canvas.
        _destroyed = true;
        _ads.CancelLoad(_load);
        _ads.World.Destroy(_root);
    }

    private void OnSettled(bool loaded)
    {
        if (_destroyed || !EngineObject.Exists(_root)) return;
        // A failed load leaves the canvas as it was: still hidden if none has succeeded, still
        // showing if an earlier one did.
        if (!loaded)
        {
            _ads.World.Log.Info($"Ads: banner \"{UnitId}\" failed to load: no fill");
            return;
        }
        _canvas.Enabled = true;
        _ads.World.Log.Info($"Ads: banner \"{UnitId}\" loaded");
    }
}
