using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes.Abilities;
using HeroRings.Game.Rooms.Start;
using Nimbo;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>The lobby's screens over the main one: abilities and the account login, and the settings toggles' look.</summary>
internal static class LobbyPanels
{
    public const string AbilityScreen = "AbilityScreen";
    public const string AbilityClose = "BtnAbilityClose";
    public static readonly Vector2 ToggleSize = new(110, 44);


    /// <summary>
    /// The ability panel on a screen of its own, opened by <paramref name="open"/>. Closing it
    /// refreshes the lobby, since upgrades spend gold.
    /// </summary>
    public static GameObject Abilities(GameObject canvas, Connect_Lobby lobby, Button open)
    {
        var screen = FrontEndUi.Element(canvas, AbilityScreen, new Panel { Color = LobbyScreen.Overlay }).GameObject;
        var panel = AbilityPanel.Build(screen);
        panel.GetComponent<UiElement>()!.Layout = RectLayout.At(Anchor.Center, new Vector2(0, -20), AbilityPanel.Size);
        FrontEndUi.Button(screen, AbilityClose, "CLOSE", Anchor.Center, new Vector2(0, 160), new Vector2(200, 56)).OnClick.AddListener(() =>
        {
            screen.SetActive(false);
            lobby.laodHero();
        });
        // Hidden until asked for: the panel reads the levels when it is first shown.
        screen.SetActive(false);
        open.OnClick.AddListener(() => screen.SetActive(true));
        return screen;
    }

    /// <summary>
    /// The account panel: a login button and name line at the top, and the form it opens. The
    /// screen removes itself at start unless a backend is configured.
    /// </summary>
    public static UI_Login Login(GameObject canvas)
    {
        var root = canvas.World.CreateObject("UI_Login", canvas.Transform);
        var login = FrontEndUi.Button(root, "btnLogin", "LOGIN", Anchor.TopRight, new Vector2(-244, 22), new Vector2(120, 44));
        var name = FrontEndUi.Text(root, "txt_name", "", Anchor.TopRight, new Vector2(-244, 30), new Vector2(240, 28), 18, TextAlign.Right);

        var form = FrontEndUi.Element(root, "panel_login", new Panel { Color = LobbyScreen.Overlay }).GameObject;
        var box = FrontEndUi.Element(form, "LoginBox", new Panel { Color = FrontEndUi.PanelColor, Layout = RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(440, 360)) }).GameObject;
        FrontEndUi.Text(box, "LoginTitle", "ACCOUNT", Anchor.Top, new Vector2(0, 14), new Vector2(400, 34), 28);
        var user = Field(box, "registerUsername", "name", 64);
        var password = Field(box, "registerPassword", "password", 124);
        password.ContentType = InputContentType.Password;
        var status = FrontEndUi.Text(box, "registerError", "", Anchor.Top, new Vector2(0, 180), new Vector2(400, 26), 16);
        status.Color = FrontEndUi.Accent;

        var screen = root.AddComponent(new UI_Login
        {
            panel_login = form,
            registerUsername = user,
            registerPassword = password,
            registerError = status,
            btnLogin = login.GameObject,
            txt_name = name,
        });
        FrontEndUi.Button(box, "BtnUserLogin", "LOG IN", Anchor.Top, new Vector2(-105, 222), new Vector2(190, 50)).OnClick.AddListener(screen.UserLogin);
        FrontEndUi.Button(box, "BtnUserRegister", "REGISTER", Anchor.Top, new Vector2(105, 222), new Vector2(190, 50)).OnClick.AddListener(screen.UserRegister);
        FrontEndUi.Button(box, "BtnRePass", "FORGOT PASSWORD", Anchor.Top, new Vector2(-70, 290), new Vector2(250, 44), new Color(70, 80, 100), 16).OnClick.AddListener(screen.rePass);
        FrontEndUi.Button(box, "BtnLoginClose", "CLOSE", Anchor.Top, new Vector2(140, 290), new Vector2(110, 44), new Color(70, 80, 100), 16).OnClick.AddListener(() => form.SetActive(false));
        form.SetActive(false);
        login.OnClick.AddListener(() => form.SetActive(true));
        return screen;
    }

    private static InputField Field(GameObject box, string name, string placeholder, float y) =>
        FrontEndUi.Element(box, name, new InputField
        {
            Color = LobbyScreen.FieldColor,
            Placeholder = placeholder,
            FontSize = 20,
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, y), new Vector2(380, 44)),
        });
}
