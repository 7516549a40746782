using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// Numbers that rise and fade over the characters: "-20" for health lost, and over the own
/// character "+30 boxes" and "+10" for what it earned. A fixed pool of texts is reused, the
/// oldest first when all are in the air, so nothing is made while the match runs.
/// </summary>
public sealed class FloatingNumbers : Behaviour
{
    public const int PoolSize = 48;
    public const float Life = 0.9f;
    public const float RiseSpeed = 1.8f;

    public static readonly Color LossOwn = new(255, 80, 80);
    public static readonly Color Loss = new(255, 236, 150);
    public static readonly Color BoxGain = new(120, 255, 140);
    public static readonly Color ScoreGain = new(255, 210, 63);

    private readonly TextMesh[] _texts = new TextMesh[PoolSize];
    private readonly Vector3[] _from = new Vector3[PoolSize];
    private readonly Color[] _colors = new Color[PoolSize];
    private readonly float[] _age = new float[PoolSize];
    private readonly FeedbackText _text = new();
    private MatchFeed _feed = null!;
    private int _next, _live;

    protected override void Awake()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var o = World.CreateObject("Number" + i, Transform);
            _texts[i] = o.AddComponent(new TextMesh { Enabled = false, SortingOrder = 120 });
            _age[i] = Life;
        }
    }

    protected override void Start()
    {
        _feed = MatchFeed.Of(World);
        _feed.Damaged += OnDamaged;
        _feed.OwnCredited += OnCredited;
    }

    protected override void OnDestroy()
    {
        if (_feed == null) return;
        _feed.Damaged -= OnDamaged;
        _feed.OwnCredited -= OnCredited;
    }

    /// <summary>The texts in the air now, for tests and tools.</summary>
    public IEnumerable<string> Showing()
    {
        for (int i = 0; i < PoolSize; i++)
            if (_texts[i].Enabled) yield return _texts[i].Text;
    }

    private void OnDamaged(GameObject unit, float amount, GameObject? attacker)
    {
        // Heroes are hit all the time; their bars and flashes tell it.
        if (!FeedbackText.IsCharacter(unit)) return;
        bool own = FeedbackText.IsOwn(unit);
        Spawn(_text.Loss(amount), unit.Transform.Position + new Vector3(0f, 1.6f, 0f), own ? LossOwn : Loss, own ? 0.75f : 0.6f);
    }

    private void OnCredited(GameObject own, int boxes, int score)
    {
        var at = own.Transform.Position;
        if (boxes > 0) Spawn(_text.Boxes(boxes), at + new Vector3(0f, 2.0f, 0f), BoxGain, 0.6f);
        if (score > 0) Spawn(_text.Gain(score), at + new Vector3(0f, 2.6f, 0f), ScoreGain, 0.7f);
    }

    public void Spawn(string text, Vector3 at, Color color, float size)
    {
        int i = _next;
        _next = (_next + 1) % PoolSize;
        // Side by side when several rise at once, so they do not cover each other.
        float nudge = ((i % 3) - 1) * 0.45f;
        _from[i] = at + new Vector3(nudge, 0f, 0f);
        _colors[i] = color;
        _age[i] = 0f;
        var t = _texts[i];
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Transform.Position = _from[i];
        if (!t.Enabled) _live++;
        t.Enabled = true;
    }

    protected override void Update()
    {
        if (_live == 0) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < PoolSize; i++)
        {
            var t = _texts[i];
            if (!t.Enabled) continue;
            float age = _age[i] += dt;
            if (age >= Life)
            {
                t.Enabled = false;
                _live--;
                continue;
            }
            t.Transform.Position = _from[i] + new Vector3(0f, RiseSpeed * age, 0f);
            float fade = age < Life * 0.5f ? 1f : 1f - (age - Life * 0.5f) / (Life * 0.5f);
            t.Color = _colors[i].WithAlpha((byte)(255 * fade));
        }
    }
}
