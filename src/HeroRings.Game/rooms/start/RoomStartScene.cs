/*
 * Assembles the start screen once, when the scene is built; afterwards the attached behaviours run
 * it. Each behaviour is created before the click that calls it is bound, and the notice comes
 * before ads_loading, which holds a reference to it. That same ads_loading instance also serves
 * the dice board link, whose press must stop its timed offline entry.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Settings;

namespace HeroRings.Game.Rooms.Start;

/// <summary>
/// The start screen "room_start": the logo, the online and offline buttons, the no-internet
/// notice, and the sound, effects and rating controls along the bottom.
/// </summary>
internal static class RoomStartScene
{
    /// <summary>
    /// Shared by the buttons of the settings row and by their strips, which are laid out from the
    /// same width and height.
    /// </summary>
    private static readonly Vector2 SettingSize = new(110, 44);

    public static void Build(World world)
    {
        world.CreateObject("FrameRate").AddComponent(new SetTargetFrameRate());
        world.CreateObject("QuitOnEscapeOrBack").AddComponent(new QuitOnEscapeOrBack());

        var canvas = world.CreateObject("StartScreen");
        canvas.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceSize = Canvas.DefaultReferenceSize });
        FrontEndUi.Element(canvas, "Background", new Panel { Color = new Color(14, 30, 52), RaycastTarget = false });

        Logo(canvas);

        // Built without being hidden; ads_loading.Start switches it off, and a press on the online
        // button without internet shows it for two seconds.
        var notice = FrontEndUi.Element(canvas, "panel_not_net", new Panel { Color = FrontEndUi.PanelColor, Layout = RectLayout.At(Anchor.Center, new Vector2(0, 150), new Vector2(420, 60)) });
        FrontEndUi.Text(notice.GameObject, "NoInternetText", "NO INTERNET CONNECTION", Anchor.Center, Vector2.Zero, new Vector2(400, 40), 22).Color = FrontEndUi.Accent;

        var modes = world.CreateObject("ads_loading", canvas.Transform).AddComponent(new ads_loading { panel_not_net = notice.GameObject });
        FrontEndUi.Button(canvas, "Btn_Online", "PLAY ONLINE", Anchor.Center, new Vector2(0, 10), new Vector2(280, 64), fontSize: 26).OnClick.AddListener(modes.Btn_Online);
        // The bound handler is empty, so a press neither speeds up nor cancels the timed entry
        // into the lobby.
        FrontEndUi.Button(canvas, "Btn_Offline", "PLAY OFFLINE", Anchor.Center, new Vector2(0, 84), new Vector2(280, 48), new Color(70, 80, 100)).OnClick.AddListener(modes.Btn_Offline);

        // A side way to the dice board; the offline entry runs on unless it is pressed.
        var dice = FrontEndUi.Button(canvas, "Btn_DiceBoard", "DICE BOARD", Anchor.BottomLeft, new Vector2(16, -16), new Vector2(160, 44), new Color(70, 80, 100));
        // The link sits on the button's own object and gets modes as stopFirst, so Open stops the
        // pending offline entry before loading the dice board.
        dice.OnClick.AddListener(dice.GameObject.AddComponent(new SceneLink { scene = FrontEndAssets.DiceBoardScene, stopFirst = modes }).Open);

        SettingsRow(canvas);
    }

    private static void Logo(GameObject canvas)
    {
        var logo = canvas.World.CreateObject("Logo", canvas.Transform);
        var behaviour = logo.AddComponent(new Scr_logo());
        // A clear face leaves only the large caption visible, so the button reads as the title.
        var link = FrontEndUi.Button(logo, "btnLink", "HERO RINGS", Anchor.Top, new Vector2(0, 90), new Vector2(520, 110), Color.Clear, fontSize: 72);
        // Safe to dereference only because FrontEndUi.Button adds a caption label to each button
        // it makes.
        link.Caption!.Color = FrontEndUi.Accent;
        link.OnClick.AddListener(behaviour.btnLink);
        FrontEndUi.Text(logo, "Tagline", "summon heroes, hold the ring", Anchor.Top, new Vector2(0, 200), new Vector2(520, 30), 22);
    }

    private static void SettingsRow(GameObject canvas)
    {
        // Offsets from the right edge are 16, 138 and 260: each step is the 110 width plus a gap
        // of 12, so a new width needs new offsets.
        var sound = FrontEndUi.Button(canvas, "BtnSound", "SOUND", Anchor.BottomRight, new Vector2(-260, -16), SettingSize);
        // The strips are added after the button because Add re-lays its existing caption, here to
        // a height of 44 - 16 - 1 = 27. The returned off strip becomes btnMute; scr_audioMute
        // shows or hides it, and ToggleIndicators then sets the "ON" strip to the opposite.
        var audio = sound.GameObject.AddComponent(new scr_audioMute { btnMute = ToggleIndicators.Add(sound.GameObject, SettingSize, "SoundMuted", "MUTED") });
        sound.OnClick.AddListener(audio.btnMuteOn);

        var effects = FrontEndUi.Button(canvas, "BtnEffect", "EFFECTS", Anchor.BottomRight, new Vector2(-138, -16), SettingSize);
        // Wired like the sound toggle, but Scr_Effect only stores the choice: a stored 0 means
        // effects are on, and a press turns it into 1 and shows "OFF".
        var effect = effects.GameObject.AddComponent(new Scr_Effect { btnMute = ToggleIndicators.Add(effects.GameObject, SettingSize, "EffectsOff", "OFF") });
        effects.OnClick.AddListener(effect.btnMuteOn);

        var rate = FrontEndUi.Button(canvas, "BtnRate", "RATE", Anchor.BottomRight, new Vector2(-16, -16), SettingSize, new Color(40, 150, 90));
        rate.OnClick.AddListener(rate.GameObject.AddComponent(new Scr_Rate()).btnRate);
    }
}
