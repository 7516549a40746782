using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Match.Look;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// Red bands at the screen's edges that pulse while the own character's health is low, deeper
/// towards the edge. Hidden otherwise.
/// </summary>
public sealed class LowHealthVignette : Behaviour
{
    /// <summary>Below this share of full health the edges glow.</summary>
    public const float Threshold = 0.3f;

    /// <summary>The bands, each with its own greatest alpha.</summary>
    public Panel[] bands = [];
    public byte[] alphas = [];

    private readonly List<GameObject> _buffer = new(16);
    private bool _shown = true;

    /// <summary>Whether the edges glow now.</summary>
    public bool Showing => _shown;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        var own = OwnWatch.Find(World, _buffer);
        bool low = own != null && HealthReading.TryRead(own, out float hp, out float max) && max > 0f && hp / max < Threshold;
        Show(low);
        if (!low) return;
        float pulse = 0.65f + 0.35f * MathF.Sin((float)Time.TimeAsDouble * 6f);
        for (int i = 0; i < bands.Length; i++)
            bands[i].Color = new Color(200, 20, 30, (byte)(alphas[i] * pulse));
    }

    private void Show(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        foreach (var b in bands) b.Enabled = shown;
    }
}
