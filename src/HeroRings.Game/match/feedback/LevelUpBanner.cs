/*
 * Subscribes to the world's MatchFeed in Start; each own level-up fills the labels and shows the
 * banner, and Update counts the time down and hides it.
 */
using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Match.Feedback;

/// <summary>"LEVEL UP!" across the top for a moment when the own character reaches a new level.</summary>
public sealed class LevelUpBanner : Behaviour
{
    public const float Seconds = 2.5f;

    public GameObject? banner;
    public Label? title;
    public Label? detail;

    private MatchFeed _feed = null!;
    private float _left;

    protected override void Start()
    {
        _feed = MatchFeed.Of(World);
        _feed.OwnLevelUp += OnLevelUp;
    }

    protected override void OnDestroy()
    {
        // The feed is still null if Start never ran.
        if (_feed != null) _feed.OwnLevelUp -= OnLevelUp;
    }

    public bool Showing => banner != null && banner.ActiveSelf;

    private void OnLevelUp(GameObject own, int level)
    {
        if (title != null) title.Text = "LEVEL UP!";
        if (detail != null) detail.Text = string.Create(CultureInfo.InvariantCulture, $"level {level}: pick a skill");
        banner?.SetActive(true);
        // Another level-up while the banner shows restarts the full time: with 1 second left it
        // returns to 2.5.
        _left = Seconds;
    }

    protected override void Update()
    {
        // Zero or less means idle, so the hide below runs once per countdown.
        if (_left <= 0f) return;
        _left -= Time.DeltaTime;
        if (_left <= 0f) banner?.SetActive(false);
    }
}
