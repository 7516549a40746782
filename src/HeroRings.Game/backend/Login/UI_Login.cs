using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;

namespace Nimbo;

/// <summary>
/// The lobby's account panel: register, log in, ask for a password reset. A login merges the
/// account's gold and heroes into the local store. By default it removes its own object at start,
/// like the manager (<see cref="NimboSettings.RemoveAtStart"/>).
/// </summary>
public class UI_Login : Behaviour
{
    private static readonly WorldStatic<UI_Login> _instance = new();

    public GameObject? panel_login;
    public InputField? registerUsername;
    public InputField? registerPassword;
    public Label? registerError;
    public GameObject? btnLogin;
    public Label? txt_name;
    public bool removeAtStart = true;

    public static UI_Login? instance => _instance.Value;

    public static UI_Login? In => instance;

    protected override void Awake()
    {
        _instance.Value = this;
        if (World.GetService<NimboSettings>() is { } settings)
        {
            removeAtStart = settings.RemoveAtStart;
        }
    }

    protected override void Start()
    {
        if (removeAtStart)
        {
            Destroy(GameObject);
        }
        reName();
    }

    /// <summary>Shows "ID:" and the name while the player counts as logged in, else the login button.</summary>
    public void reName()
    {
        var user = NimboManager.localUser;
        if (user is not null && user.state == UserState.Playing)
        {
            SetActive(btnLogin, false);
            SetText(txt_name, "ID:" + user.userName);
        }
        else
        {
            SetText(txt_name, "");
            SetActive(btnLogin, true);
        }
    }

    public void UserRegister()
    {
        if (!ReadCredentials(out var name, out var password) || !NimboManager.isInitialized)
        {
            return;
        }
        var user = new User { userName = name, password = password, email = name };
        SetText(registerError, "Loading...");
        user.Update((success, error) =>
        {
            SetText(registerError, "");
            if (!success)
            {
                SetText(registerError, "Registration failed: " + error);
                return;
            }
            SetText(registerError, "Account created!");
            UserLogin();
        });
    }

    public void UserLogin()
    {
        if (!ReadCredentials(out var name, out var password) || !NimboManager.isInitialized)
        {
            return;
        }
        NimboManager.platform!.Authenticate(name, password, (success, error) =>
        {
            if (!success)
            {
                Log.Info("Login failed: " + error);
                SetText(registerError, "Login failed: " + error);
                return;
            }
            var user = NimboManager.localUser!;
            Log.Info("Login success: ID " + user.id);
            SetText(registerError, "Login success");
            MergeIntoStore(user);
            if (!GameHooks.CallLaodHero(World))
            {
                Log.Warning("Login: no lobby (Connect_Lobby.laodHero) to refresh");
            }
            reName();
            SetActive(panel_login, false);
        });
    }

    /// <summary>Asks for a password reset of the typed name; throws when the backend is not initialised.</summary>
    public void rePass()
    {
        User.ResetPassword(registerUsername?.Text ?? "", (success, error) =>
            Log.Info((success ? "True" : "False") + " -- " + error));
    }

    public void load_data_gun()
    {
    }

    private void MergeIntoStore(User user)
    {
        // Without the settings asset (already reported by the resource loader) no hero is copied.
        var heroes = Scr_GameData.In?.hero_data.Count ?? 0;
        AccountMerge.Merge(user.appCustomData, Store, heroes, Log);
    }

    private bool ReadCredentials(out string name, out string password)
    {
        name = registerUsername?.Text ?? "";
        password = registerPassword?.Text ?? "";
        if (name.Length == 0 || password.Length == 0)
        {
            SetText(registerError, "Enter your credentials");
            return false;
        }
        return true;
    }

    private static void SetText(Label? label, string text)
    {
        if (Exists(label))
        {
            label.Text = text;
        }
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (Exists(target))
        {
            target.SetActive(active);
        }
    }
}
