using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Match.Look;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// A few lines at the top of the screen, newest first: who took whom out, in the killer's colour.
/// Each line fades out after a few seconds.
/// </summary>
public sealed class KillFeed : Behaviour
{
    public const float ShowSeconds = 5f;
    public const float FadeSeconds = 1f;

    /// <summary>The lines, top (newest) first.</summary>
    public Label[] lines = [];

    private float[] _age = [];
    private Color[] _colors = [];
    private MatchFeed _feed = null!;

    protected override void Start()
    {
        _age = new float[lines.Length];
        _colors = new Color[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i].Text = "";
            _age[i] = ShowSeconds + FadeSeconds;
        }
        _feed = MatchFeed.Of(World);
        _feed.Killed += OnKilled;
    }

    protected override void OnDestroy()
    {
        if (_feed != null) _feed.Killed -= OnKilled;
    }

    /// <summary>The line a kill makes: "gust123 took out You", or "gust123 is out" without a killer.</summary>
    public static string LineFor(GameObject victim, GameObject? killer) =>
        EngineObject.Exists(killer)
            ? FeedbackText.NameOf(killer) + " took out " + FeedbackText.NameOf(victim)
            : FeedbackText.NameOf(victim) + (FeedbackText.IsOwn(victim) ? " are out" : " is out");

    private void OnKilled(GameObject victim, GameObject? killer)
    {
        if (lines.Length == 0 || IsDestroyed) return;
        for (int i = lines.Length - 1; i > 0; i--)
        {
            lines[i].Text = lines[i - 1].Text;
            _age[i] = _age[i - 1];
            _colors[i] = _colors[i - 1];
        }
        lines[0].Text = LineFor(victim, killer);
        _colors[0] = EngineObject.Exists(killer) ? OwnerColors.Of(World).For(killer) : Color.White;
        _age[0] = 0f;
        Paint();
    }

    protected override void Update()
    {
        if (_age.Length == 0 || _age[0] >= ShowSeconds + FadeSeconds) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < _age.Length; i++) _age[i] += dt;
        Paint();
    }

    private void Paint()
    {
        for (int i = 0; i < lines.Length; i++)
        {
            float over = _age[i] - ShowSeconds;
            float a = over <= 0f ? 1f : Math.Max(0f, 1f - over / FadeSeconds);
            if (a <= 0f && lines[i].Text.Length > 0) lines[i].Text = "";
            lines[i].Color = _colors[i].WithAlpha((byte)(230 * a));
        }
    }
}
