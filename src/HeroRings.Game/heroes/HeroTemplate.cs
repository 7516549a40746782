using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Heroes;

/// <summary>
/// A hero kind's object template as the catalogue refers to it: its name N (the networked
/// template is "Hero/" + N), the builder, and the sprite its first child carries, so buttons and
/// lists can show the hero without building one.
/// </summary>
public sealed class HeroTemplate
{
    public const string PathPrefix = "Hero/";

    public HeroTemplate(string name, Action<GameObject> build, Sprite? picture)
    {
        Name = name;
        Template = new Template(PathPrefix + name, build);
        Picture = picture;
    }

    public string Name { get; }
    public Template Template { get; }

    /// <summary>The sprite of the template's first child.</summary>
    public Sprite? Picture { get; }

    /// <summary>The networked template path, "Hero/" + the name.</summary>
    public string NetworkPath => Template.Name;

    public override string ToString() => $"hero template \"{Name}\"";
}
