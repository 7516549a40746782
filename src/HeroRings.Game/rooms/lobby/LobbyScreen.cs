/*
 * Builds the lobby's whole object tree in code, as the scene builder that LobbyAssets registers.
 * Build creates the scene's behaviours, then one canvas, and hands the same Connect_Lobby to a
 * helper for each part of the screen. The helpers put the labels, fields and objects they make
 * into that component's fields and bind buttons to its handlers, so it is the link between the
 * parts. The order of the calls sets what lies over what, since objects made later under the same
 * parent draw on top.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Leaderboard;
using HeroRings.Game.Rooms.Reward;
using HeroRings.Game.Rooms.Settings;
using HeroRings.Game.Rooms.Start;
using Nimbo;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>
/// The lobby screen: gold at the top, the player's name and region with the side buttons on the
/// left, the hero shop on the right, back and play along the bottom, and the connecting panel,
/// the ability screen and the login panel over it all.
/// </summary>
internal static class LobbyScreen
{
    private static readonly Color Backdrop = new(14, 30, 52);
    private static readonly Color PlayColor = new(40, 160, 80);
    private static readonly Color BackColor = new(90, 60, 70);
    private static readonly Color SideColor = new(52, 70, 110);
    /// <summary>
    /// The fourth value is alpha: 235 of 255 is about 92 percent, so the lobby still shows faintly
    /// behind. LobbyPanels uses it for the ability screen and the login form too.
    /// </summary>
    public static readonly Color Overlay = new(8, 12, 20, 235);
    private static readonly Color Muted = new(170, 180, 200);
    public static readonly Color FieldColor = new(235, 238, 245);
    private static readonly Color RewardColor = new(170, 120, 20);

    public static void Build(World world)
    {
        // First, so the store is prepared before any other behaviour of the scene starts.
        var lobby = world.CreateObject("Connect_Lobby").AddComponent(new Connect_Lobby());
        world.CreateObject("NimboManager").AddComponent(new NimboManager());
        // It may come after the lobby object because it checks in Awake, while the lobby marks the
        // first run only in its Start.
        world.CreateObject("FirstMatchBonus").AddComponent(new FirstMatchBonus());

        var canvas = world.CreateObject("LobbyScreen");
        canvas.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceSize = Canvas.DefaultReferenceSize });
        // Made first so everything else on the canvas draws over it, and closed to raycasts
        // because it is only decoration.
        FrontEndUi.Element(canvas, "Background", new Panel { Color = Backdrop, RaycastTarget = false });

        TopBar(canvas, lobby);
        // The returned button has no handler yet. Its screen is built last, to lie over these
        // parts, and LobbyPanels.Abilities binds the click then.
        var abilities = PlayerColumn(canvas, lobby);
        Shop(canvas, lobby);
        BottomBar(canvas, lobby);
        LobbyPanels.Login(canvas);
        // Nothing here hides the panel, unlike the login form and the ability screen, so it starts
        // active and this field is the handle for switching it.
        lobby.panel_connecting = Connecting(canvas, lobby);
        LobbyPanels.Abilities(canvas, lobby, abilities);
    }

    private static void TopBar(GameObject canvas, Connect_Lobby lobby)
    {
        FrontEndUi.Text(canvas, "LobbyTitle", "HERO RINGS", Anchor.TopLeft, new Vector2(28, 18), new Vector2(320, 48), 38, TextAlign.Left).Color = FrontEndUi.Accent;
        // The two status lines are stacked: this one spans 16 to 42 from the top and the next
        // starts at 44, so a taller first line would run into it. Both start empty and are filled
        // through the lobby's fields.
        lobby.txt_status_words = FrontEndUi.Text(canvas, "txt_status_words", "", Anchor.Top, new Vector2(0, 16), new Vector2(420, 26), 20);
        var status = FrontEndUi.Text(canvas, "txt_status", "", Anchor.Top, new Vector2(0, 44), new Vector2(360, 20), 14);
        status.Color = Muted;
        lobby.txt_status = status;

        // Negative x moves inwards from the right edge. The box ends 28 + 200 = 228 from that edge
        // and the login button starts at 244, which leaves 16 units between them.
        var gold = FrontEndUi.Element(canvas, "GoldBox", new Panel { Color = FrontEndUi.PanelColor, RaycastTarget = false, Layout = RectLayout.At(Anchor.TopRight, new Vector2(-28, 18), new Vector2(200, 52)) });
        FrontEndUi.Element(gold.GameObject, "GoldCoin", new Image { Sprite = BuyHeroCard.Coin(), RaycastTarget = false, Layout = RectLayout.At(Anchor.Left, new Vector2(14, 0), new Vector2(30, 30)) });
        var label = FrontEndUi.Text(gold.GameObject, "txt_gold", "", Anchor.Left, new Vector2(56, 0), new Vector2(136, 44), 32, TextAlign.Left);
        label.Color = FrontEndUi.Accent;
        lobby.txt_gold = label;
    }

    /// <summary>Name, region and the side buttons; gives back the abilities button for its screen to bind.</summary>
    private static Button PlayerColumn(GameObject canvas, Connect_Lobby lobby)
    {
        var column = FrontEndUi.Element(canvas, "PlayerPanel", new Panel { Color = FrontEndUi.PanelColor, RaycastTarget = false, Layout = RectLayout.At(Anchor.TopLeft, new Vector2(28, 92), new Vector2(340, 500)) });
        var go = column.GameObject;

        FrontEndUi.Text(go, "NameTitle", "NAME", Anchor.TopLeft, new Vector2(20, 16), new Vector2(300, 24), 18, TextAlign.Left).Color = Muted;
        // The limit is the constant PlayerName.Clean cuts to, so the field and the cleaning agree
        // on the longest name.
        lobby.inputName = FrontEndUi.Element(go, "inputName", new InputField
        {
            Color = FieldColor,
            CharacterLimit = PlayerName.MaxLength,
            Placeholder = "your name",
            FontSize = 22,
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(20, 44), new Vector2(300, 46)),
        });

        var serverTitle = FrontEndUi.Text(go, "obj_server0", "SERVER", Anchor.TopLeft, new Vector2(20, 110), new Vector2(300, 24), 18, TextAlign.Left);
        serverTitle.Color = Muted;
        lobby.obj_server0 = serverTitle.GameObject;
        // Under the region list, so it shows only when the list is hidden for offline play.
        FrontEndUi.Text(go, "OfflineNote", "OFFLINE - NO SERVER NEEDED", Anchor.TopLeft, new Vector2(20, 138), new Vector2(300, 46), 18, TextAlign.Left).Color = FrontEndUi.Accent;
        // Same position and size as the offline note, and made after it, so the list covers the
        // note while visible. Move or resize the two together.
        var regions = FrontEndUi.Element(go, "dropboxSV", new Dropdown
        {
            Color = FieldColor,
            FontSize = 22,
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(20, 138), new Vector2(300, 46)),
        });
        // Options go in table order, so an option's position equals its region's Index and
        // LobbyRegions.ByIndex can resolve it: option 2 shows "asie" and stands for service region
        // "asia".
        regions.AddOptions(LobbyRegions.All.Select(r => r.Code));
        // The listener ignores the value it is given and passes the drop-down itself. It is added
        // after the options, so filling the list does not call setServer.
        regions.OnValueChanged.AddListener(_ => lobby.setServer(regions));
        lobby.obj_server1 = regions.GameObject;
        lobby.dropboxSV = regions;

        // The three side buttons step by 68, a height of 56 plus a gap of 12: 224, 292, 360. The
        // hint and the reward button then fill the column to 490 of its 500.
        var abilities = FrontEndUi.Button(go, "BtnAbilities", "ABILITIES", Anchor.TopLeft, new Vector2(20, 224), new Vector2(300, 56), SideColor, 22);
        var board = FrontEndUi.Button(go, "BtnLeaderboard", "LEADERBOARD", Anchor.TopLeft, new Vector2(20, 292), new Vector2(300, 56), SideColor, 22);
        board.OnClick.AddListener(board.GameObject.AddComponent(new scrLeaderboard()).showLeaderboard);
        var test = FrontEndUi.Button(go, "Test_GameALl", "TEST MODE", Anchor.TopLeft, new Vector2(20, 360), new Vector2(300, 56), SideColor, 22);
        test.OnClick.AddListener(lobby.Test_GameALl);
        FrontEndUi.Text(go, "TestHint", "next match: every hero, boxes to spare", Anchor.TopLeft, new Vector2(20, 420), new Vector2(300, 20), 13, TextAlign.Left).Color = Muted;
        var reward = FrontEndUi.Button(go, RewardOffer.ButtonName, RewardOffer.LoadingText, Anchor.TopLeft, new Vector2(20, 446), new Vector2(300, 44), RewardColor, 18);
        // No click listener is added here because RewardOffer adds its own in Start; a second one
        // would run Watch twice per click. Its Update also keeps the caption and the enabled state
        // current.
        reward.GameObject.AddComponent(new RewardOffer { button = reward, caption = reward.GameObject.GetComponentInChildren<Label>() });
        return abilities;
    }

    private static void Shop(GameObject canvas, Connect_Lobby lobby)
    {
        var shop = FrontEndUi.Element(canvas, "HeroShop", new Panel { Color = FrontEndUi.PanelColor, RaycastTarget = false, Layout = RectLayout.At(Anchor.TopRight, new Vector2(-28, 92), new Vector2(740, 400)) });
        FrontEndUi.Text(shop.GameObject, "ShopTitle", "HEROES", Anchor.TopLeft, new Vector2(24, 12), new Vector2(300, 30), 24, TextAlign.Left);
        FrontEndUi.Text(shop.GameObject, "ShopHint", "tap a hero to buy it", Anchor.TopRight, new Vector2(-24, 18), new Vector2(300, 20), 14, TextAlign.Right).Color = Muted;
        // An empty, transparent holder, sized from the card pitch for two rows; no cards are made
        // here. It starts 52 down a panel 400 high, so a Pitch.Y above 174 would push the second
        // row past the bottom.
        var cards = FrontEndUi.Element(shop.GameObject, "contac_buyHero", new Panel
        {
            Color = Color.Clear,
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(24, 52), new Vector2(BuyHeroCard.Columns * BuyHeroCard.Pitch.X, 2 * BuyHeroCard.Pitch.Y)),
        });
        lobby.contac_buyHero = cards.GameObject;
    }

    private static void BottomBar(GameObject canvas, Connect_Lobby lobby)
    {
        FrontEndUi.Button(canvas, "btnBack", "BACK", Anchor.BottomLeft, new Vector2(28, -28), new Vector2(170, 60), BackColor, 24).OnClick.AddListener(lobby.btnBack);
        FrontEndUi.Button(canvas, "Btn_Play", "PLAY", Anchor.BottomRight, new Vector2(-28, -28), new Vector2(300, 80), PlayColor, 38).OnClick.AddListener(lobby.Btn_Play);

        // The toggles sit 64 either side of the centre. At 110 wide each stops 9 short of it,
        // leaving a gap of 18; a wider ToggleSize needs larger offsets.
        var sound = FrontEndUi.Button(canvas, "BtnSound", "SOUND", Anchor.Bottom, new Vector2(-64, -36), LobbyPanels.ToggleSize);
        var audio = sound.GameObject.AddComponent(new scr_audioMute { btnMute = ToggleIndicators.Add(sound.GameObject, LobbyPanels.ToggleSize, "SoundMuted", "MUTED") });
        sound.OnClick.AddListener(audio.btnMuteOn);
        var effects = FrontEndUi.Button(canvas, "BtnEffect", "EFFECTS", Anchor.Bottom, new Vector2(64, -36), LobbyPanels.ToggleSize);
        var effect = effects.GameObject.AddComponent(new Scr_Effect { btnMute = ToggleIndicators.Add(effects.GameObject, LobbyPanels.ToggleSize, "EffectsOff", "OFF") });
        effects.OnClick.AddListener(effect.btnMuteOn);
    }

    /// <summary>Covers the lobby while the room service connects, showing its state.</summary>
    private static GameObject Connecting(GameObject canvas, Connect_Lobby lobby)
    {
        // RaycastTarget is not switched off as it is on the decorative panels; doing so would let
        // clicks through to the lobby buttons underneath.
        var panel = FrontEndUi.Element(canvas, "panel_connecting", new Panel { Color = Overlay });
        FrontEndUi.Text(panel.GameObject, "ConnectingTitle", "CONNECTING", Anchor.Center, new Vector2(0, -30), new Vector2(500, 60), 44).Color = FrontEndUi.Accent;
        lobby.text_connecting_words = FrontEndUi.Text(panel.GameObject, "text_connecting_words", "", Anchor.Center, new Vector2(0, 30), new Vector2(700, 32), 24);
        var state = FrontEndUi.Text(panel.GameObject, "text_connecting", "", Anchor.Center, new Vector2(0, 66), new Vector2(500, 26), 16);
        state.Color = Muted;
        lobby.text_connecting = state;
        return panel.GameObject;
    }
}
