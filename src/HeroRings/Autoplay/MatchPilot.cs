using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;

namespace HeroRings.Autoplay;

/// <summary>
/// Plays the own character with keys and mouse: wanders and closes in on the nearest other
/// character, keeps the mouse on it, holds fire, and presses a hero key when the box counter on
/// screen pays for a ready hero. It reads only what the screen shows and the characters' places.
/// </summary>
internal sealed class MatchPilot(World world, int seed)
{
    private const double TurnSeconds = 1.5, SummonSeconds = 0.4;
    private const float EngageDistance = 9f, EdgeMargin = 6f;
    private static readonly KeyCode[] MoveKeys = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D];

    private readonly Random _random = new(seed);
    private readonly List<GameObject> _characters = [];
    private Vector2 _wander = Vector2.UnitX;
    private double _nextTurn, _nextSummon;
    private KeyCode _pressed = KeyCode.None;
    private int _nextButton;

    /// <summary>Hero keys pressed so far.</summary>
    public int Summons { get; private set; }

    /// <summary>The own character, or null while there is none.</summary>
    public static Player_Control? Own(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<Player_Control>() is { IsMine: true } own) return own;
        }
        return null;
    }

    /// <summary>Sets this frame's keys and mouse for the own character.</summary>
    public void Drive(Player_Control own, bool mouseFree)
    {
        ReleaseHeroKey();
        double now = world.Time.TimeAsDouble;
        var me = own.Transform.Position;
        var target = Nearest(own.GameObject, me);

        if (now >= _nextTurn)
        {
            _nextTurn = now + TurnSeconds;
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            _wander = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        var heading = _wander;
        if (target is Vector3 t)
        {
            var toward = new Vector2(t.X - me.X, t.Y - me.Y);
            // Close in on a far target, circle a near one.
            if (toward.Length() > EngageDistance) heading = Vector2.Normalize(toward) + 0.5f * _wander;
        }
        heading = AwayFromEdges(me, heading);
        SetMoveKeys(heading);

        if (mouseFree && world.MainCamera is { } cam)
        {
            var aimAt = target ?? me + new Vector3(heading * 5f, 0f);
            world.Input.SetMousePosition(cam.WorldToScreenPoint(aimAt));
        }
        world.Input.SetKey(KeyCode.LeftControl, true);

        if (now >= _nextSummon)
        {
            _nextSummon = now + SummonSeconds;
            PressAffordableHeroKey();
        }
    }

    /// <summary>Lets go of everything the pilot holds.</summary>
    public void ReleaseAll()
    {
        foreach (var key in MoveKeys) world.Input.SetKey(key, false);
        world.Input.SetKey(KeyCode.LeftControl, false);
        ReleaseHeroKey();
    }

    private void ReleaseHeroKey()
    {
        if (_pressed == KeyCode.None) return;
        world.Input.SetKey(_pressed, false);
        _pressed = KeyCode.None;
    }

    private Vector3? Nearest(GameObject self, Vector3 me)
    {
        world.FindGameObjectsWithTag(Player_Control.CharacterTag, _characters);
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in _characters)
        {
            if (ReferenceEquals(c, self) || c.IsDestroyed || !c.ActiveInHierarchy) continue;
            var p = c.Transform.Position;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(me.X, me.Y));
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    private static Vector2 AwayFromEdges(Vector3 me, Vector2 heading)
    {
        float limit = Player_Control.MapLimit - EdgeMargin;
        if (me.X > limit) heading.X = -1;
        else if (me.X < -limit) heading.X = 1;
        if (me.Y > limit) heading.Y = -1;
        else if (me.Y < -limit) heading.Y = 1;
        return heading;
    }

    private void SetMoveKeys(Vector2 heading)
    {
        const float deadZone = 0.35f;
        var dir = heading.LengthSquared() > 0 ? Vector2.Normalize(heading) : Vector2.Zero;
        world.Input.SetKey(KeyCode.D, dir.X > deadZone);
        world.Input.SetKey(KeyCode.A, dir.X < -deadZone);
        world.Input.SetKey(KeyCode.W, dir.Y > deadZone);
        world.Input.SetKey(KeyCode.S, dir.Y < -deadZone);
    }

    // The hero panel shows the boxes, the heroes against their limit, and on each button its key,
    // its cost and a cover while it cools down.
    private void PressAffordableHeroKey()
    {
        var panel = FindPanel();
        if (panel?.panel_hero is not { IsDestroyed: false } container) return;
        int boxes = Number(panel.txt_box?.Text);
        if (boxes <= 0 || HeroesAtLimit(panel.txt_max?.Text)) return;
        var buttons = new List<BtnHero>();
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<BtnHero>() is { } b && b.GameObject.ActiveInHierarchy) buttons.Add(b);
        for (int n = 0; n < buttons.Count; n++)
        {
            var b = buttons[(_nextButton + n) % buttons.Count];
            bool cooling = b.img_delay is { Enabled: true };
            int cost = Number(b.txt_box?.Text);
            if (b.Key == KeyCode.None || cooling || cost <= 0 || cost > boxes) continue;
            _pressed = b.Key;
            world.Input.SetKey(_pressed, true);
            _nextButton = (_nextButton + n + 1) % buttons.Count;
            Summons++;
            return;
        }
    }

    private UI_Hero? FindPanel()
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].GetComponent<UI_Hero>() is { } panel) return panel;
        return null;
    }

    private static bool HeroesAtLimit(string? text)
    {
        // "n/24"
        int slash = text?.IndexOf('/') ?? -1;
        if (slash <= 0) return false;
        return Number(text![..slash]) >= Number(text[(slash + 1)..]);
    }

    private static int Number(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
