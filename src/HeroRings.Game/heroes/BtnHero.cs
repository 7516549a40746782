/*
 * Start picks the button's key by its position among its siblings and its delay by idd from
 * Scr_GameData. Update runs the cool-down, drains the cover image and passes a key press to
 * UI_Hero.CreHero. The press itself starts no cool-down here; that takes a call to setTime.
 */
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Heroes;

/// <summary>One hero button of the panel: its kind, key, cost and cool-down.</summary>
public sealed class BtnHero : Behaviour
{
    /// <summary>Buttons past this position get no key.</summary>
    public const int LastKeyedPosition = 28;

    public int idd;
    public Image? img_hero;
    public Label? txt_hero;
    public Label? txt_box;
    public KeyCode Key = KeyCode.None;
    public Image? img_delay;

    /// <summary>Remaining cool-down in seconds; 0 or less is ready.</summary>
    public float time;

    public float Delaytime;

    protected override void Start()
    {
        var settings = Scr_GameData.In;
        var keys = settings?.KeyHero ?? [];
        int k = Transform.GetSiblingIndex();
        if (k < keys.Length && k <= LastKeyedPosition)
        {
            Key = keys[k];
            UI_Hero.SetText(txt_hero, KeyNames.Display(Key));
        }
        else
        {
            Key = KeyCode.None;
            UI_Hero.SetText(txt_hero, "");
            // Warns only for positions 0 to 28, where a short key list is the cause; later buttons
            // have no key by rule.
            if (k <= LastKeyedPosition)
                Log.Warning($"BtnHero: no key for the button at position {k}: the key list KeyHero has {keys.Length} entries");
        }
        Delaytime = settings?.Entry(idd)?.delay ?? 0f;
        time = 0f;
        ShowCover(false);
    }

    /// <summary>Starts the cool-down of this kind.</summary>
    public void setTime()
    {
        // Read again at each start, so a delay changed in the settings applies from the next
        // cool-down.
        Delaytime = Scr_GameData.In?.Entry(idd)?.delay ?? 0f;
        time = Delaytime;
        ShowCover(true);
    }

    protected override void Update()
    {
        if (time > 0f)
        {
            time -= Time.DeltaTime;
            // The cover shows the share still to wait: 0.5 s left of 2 s gives 0.25. When time
            // runs out in this branch, the cover is hidden on the next Update.
            if (img_delay != null) img_delay.FillAmount = Delaytime > 0f ? time / Delaytime : 0f;
        }
        else ShowCover(false);

        if (Key != KeyCode.None && Input.GetKeyDown(Key)) UI_Hero.instance?.CreHero(idd);
    }

    private void ShowCover(bool shown)
    {
        if (img_delay != null && img_delay.Enabled != shown) img_delay.Enabled = shown;
    }
}
