namespace HeroRings.Engine;

/// <summary>A named object template: a builder that fills a fresh object with components and children.</summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<GameObject> Build { get; }

    /// <summary>
    /// The most components (the transform included) a root object built from this template has had,
    /// so the next one's list is made that size rather than grown. Only a size hint: a race between
    /// worlds on two threads costs at most a grown list.
    /// </summary>
    internal int ComponentCapacity { get; set; } = GameObject.DefaultComponentCapacity;

    public override string ToString() => $"template \"{Name}\"";
}

/// <summary>
/// The scenes, templates and resources a game provides, by name. Builders are stateless, so one
/// catalog serves every world in the process.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<World, object>> _resources = new(StringComparer.Ordinal);

    public AssetCatalog AddScene(string name, Action<World> build)
    {
        _scenes[name] = build;
        return this;
    }

    public AssetCatalog AddTemplate(string name, Action<GameObject> build)
    {
        _templates[name] = new Template(name, build);
        return this;
    }

    /// <summary>A data resource (a settings asset, a sound) made on each load by the factory.</summary>
    public AssetCatalog AddResource(string name, Func<World, object> factory)
    {
        _resources[name] = factory;
        return this;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => _scenes.Keys;
    public IEnumerable<string> TemplateNames => _templates.Keys;

    internal Action<World>? Scene(string name) => _scenes.GetValueOrDefault(name);
    public Template? FindTemplate(string name) => _templates.GetValueOrDefault(name);

    internal bool TryLoadResource(World world, string name, out object? resource)
    {
        if (_resources.TryGetValue(name, out var f)) { resource = f(world); return true; }
        if (_templates.TryGetValue(name, out var t)) { resource = t; return true; }
        resource = null;
        return false;
    }
}
