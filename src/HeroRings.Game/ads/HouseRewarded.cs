using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Ads;

/// <summary>
/// A house rewarded ad. Showing it uses up the load and covers the screen for
/// <see cref="AdsSettings.RewardedSeconds"/> of game time with a countdown; then the reward is
/// earned and the close button says so. Closed before that, it earns nothing. It belongs to the
/// scene it was shown in: a scene change takes it away unearned.
/// </summary>
internal sealed class HouseRewarded(HouseAds ads, string unitId) : HouseFullScreen(ads, unitId, "rewarded ad"), IRewardedAd
{
    public const string ObjectName = "AdRewarded";
    public const string CloseButtonName = "BtnCloseRewarded";
    public const string CountdownName = "AdRewardedCountdown";

    public void Show(Action onEarned)
    {
        ArgumentNullException.ThrowIfNull(onEarned);
        ShowOverlay(content => Build(content, onEarned));
    }

    private GameObject Build(HouseAdContent content, Action onEarned)
    {
        var world = Ads.World;
        var root = AdUi.Canvas(world, ObjectName, HouseAds.FullScreenSortOrder, visible: true);
        var panel = AdUi.Panel(root, "AdRewardedPanel", RectLayout.Fill, content.Background).GameObject;
        AdUi.AdMark(panel, "AdRewardedMark", content.Accent);
        AdUi.Label(panel, "AdRewardedTitle", content.Title,
            RectLayout.At(Anchor.Center, new Vector2(0, -60), new Vector2(900, 70)), 48f, content.Accent);
        AdUi.Label(panel, "AdRewardedText", content.Text,
            RectLayout.At(Anchor.Center, new Vector2(0, 20), new Vector2(1000, 40)), 24f, Color.White);
        var countdown = AdUi.Label(panel, CountdownName, "",
            RectLayout.At(Anchor.Center, new Vector2(0, 90), new Vector2(600, 36)), 24f, content.Accent);
        var close = AdUi.Button(panel, CloseButtonName, "Skip",
            RectLayout.At(Anchor.TopRight, new Vector2(-16, 16), new Vector2(160, 44)), Close);
        root.AddComponent(new RewardedCountdown(Ads.Settings.RewardedSeconds, countdown,
            close.GetComponentInChildren<Label>(), () =>
            {
                Ads.World.Log.Info($"Ads: rewarded ad \"{UnitId}\" watched to the end; reward earned");
                Ads.Post(onEarned);
            }));
        return root;
    }
}

/// <summary>Counts a rewarded ad down in game time and says when the reward is earned.</summary>
internal sealed class RewardedCountdown(float seconds, Label countdown, Label? closeCaption, Action earned) : Behaviour
{
    private float _left = seconds;
    private int _shownSecond = -1;
    private bool _earned;

    /// <summary>Game seconds until the reward is earned (0 once it is).</summary>
    public float SecondsLeft => MathF.Max(0f, _left);

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (_earned) return;
        _left -= Time.DeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (_earned) return;
        if (_left <= 0f)
        {
            _earned = true;
            countdown.Text = "Reward earned!";
            if (closeCaption != null) closeCaption.Text = "Close";
            earned();
            return;
        }
        // A new text only when the whole second changes.
        int second = (int)MathF.Ceiling(_left);
        if (second == _shownSecond) return;
        _shownSecond = second;
        countdown.Text = "Reward in " + second.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
