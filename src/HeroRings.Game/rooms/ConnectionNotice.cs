using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Rooms;

/// <summary>
/// A message at the top of the screen that outlives scene loads, so the player can read why the
/// game moved on (a lost connection) on whatever screen it moved to. One per world; a new
/// message replaces the old one and shows for <see cref="ShowSeconds"/> again.
/// </summary>
public sealed class ConnectionNotice : Behaviour
{
    public const float ShowSeconds = 8f;
    public const string ObjectName = "ConnectionNotice";
    public const string LabelName = "ConnectionNoticeText";

    private static readonly WorldStatic<ConnectionNotice> Instance = new();
    private static readonly Color Backing = new(120, 24, 30);

    private GameObject? _panel;
    private Label? _label;

    /// <summary>The message on screen now, or null.</summary>
    public string? Text => _panel is { ActiveSelf: true } && _label != null ? _label.Text : null;

    /// <summary>The notice of the world being stepped, if one was ever shown.</summary>
    public static ConnectionNotice? Current => Instance.Value is { IsDestroyed: false } n ? n : null;

    /// <summary>Shows a message on the world being stepped, making the notice on first use.</summary>
    public static void Show(string text)
    {
        var notice = Current ?? Create();
        notice._label!.Text = text;
        notice._panel!.SetActive(true);
        notice.CancelInvoke(nameof(Hide));
        notice.Invoke(nameof(Hide), ShowSeconds);
        notice.Log.Info("Notice: " + text.Replace('\n', ' '));
    }

    public void Hide()
    {
        if (Exists(_panel)) _panel.SetActive(false);
    }

    private static ConnectionNotice Create()
    {
        var world = World.Current;
        var root = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(root);
        // Over every screen of the game.
        root.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = 1000 });
        var panel = FrontEndUi.Element(root, "ConnectionNoticePanel", new Panel
        {
            Color = Backing,
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, 84), new Vector2(1000, 110)),
        });
        var label = FrontEndUi.Text(panel.GameObject, LabelName, "", Anchor.Center, Vector2.Zero, new Vector2(980, 104), 21);
        var notice = root.AddComponent(new ConnectionNotice { _panel = panel.GameObject, _label = label });
        Instance.Value = notice;
        return notice;
    }
}
