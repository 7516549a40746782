using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Net;

namespace HeroRings.Game.Heroes.Removal;

/// <summary>
/// The hero removal panel: each time it is shown it removes every hero of the local character over
/// the network, lists one picture per hero it removed, and hides itself.
/// </summary>
public sealed class UI_DelHero : Behaviour
{
    public const string EntryTemplate = "BtnDelHero";
    public const float ReloadDelay = 0.5f;

    private static readonly WorldStatic<UI_DelHero> Instance = new();

    /// <summary>Holds the list entries.</summary>
    public GameObject? tac_hero;

    private MatchNet? _net;

    public static UI_DelHero? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static UI_DelHero? In => instance;

    private MatchNet Net => _net ??= MatchNet.Of(World);

    protected override void Start() => instance = this;

    protected override void OnEnable() => loadHero();

    /// <summary>Rebuilds the list and, while the panel is shown, removes the local character's heroes.</summary>
    public void loadHero()
    {
        ClearEntries();
        var container = HeroContainer();
        if (container == null) return;
        // The reload that each removal schedules runs while the panel is hidden; it only clears the
        // list, so a hero made in the meantime is not taken away unasked.
        if (!GameObject.ActiveInHierarchy) return;

        var template = World.LoadResource<Template>(EntryTemplate);
        if (!Exists(tac_hero))
            Log.Error("UI_DelHero: no list container (tac_hero); heroes are removed without a list");
        // Removals take effect at the end of the frame, so the count holds for the whole loop.
        for (int i = 0; i < container.ChildCount; i++)
        {
            AddEntry(template, container.GetChild(i));
            delHero(i, container.ChildCount);
        }
        GameObject.SetActive(false);
    }

    /// <summary>Removes hero <paramref name="index"/> if the container still holds <paramref name="count"/> heroes; otherwise rebuilds the list.</summary>
    public void delHero(int index, int count)
    {
        var container = HeroContainer();
        if (container == null) return;
        if (container.ChildCount != count)
        {
            loadHero();
            return;
        }
        if ((uint)index >= (uint)count) return;
        Net.Destroy(container.GetChild(index).GameObject);
        Invoke(nameof(loadHero), ReloadDelay);
    }

    /// <summary>The local character's hero container, or null while there is no local character.</summary>
    private Transform? HeroContainer()
    {
        var character = UI_Hero.In?.player;
        if (!Exists(character)) return null;
        var hero = character.hero;
        if (Exists(hero)) return hero.Transform;
        Log.Error($"UI_DelHero: character \"{character.Name}\" has no hero container");
        return null;
    }

    private void ClearEntries()
    {
        if (!Exists(tac_hero)) return;
        var t = tac_hero.Transform;
        for (int i = 0; i < t.ChildCount; i++) Destroy(t.GetChild(i).GameObject);
    }

    private void AddEntry(Template? template, Transform hero)
    {
        if (template == null || !Exists(tac_hero)) return;
        var entry = World.Instantiate(template, null);
        if (entry == null) return;
        entry.Transform.SetParent(tac_hero.Transform, false);
        entry.Transform.SetAsLastSibling();
        var picture = entry.Transform.ChildCount > 0 ? entry.Transform.GetChild(0).GetComponent<Image>() : null;
        if (picture == null)
        {
            Log.Error($"UI_DelHero: template \"{EntryTemplate}\" has no image as its first child");
            return;
        }
        picture.Sprite = hero.GameObject.GetComponentInChildren<SpriteRenderer>()?.Sprite;
    }
}
