using System.Collections;
using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Timing;
using HeroRings.Game.Heroes;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Match.Crates;

/// <summary>
/// A gold coin or gem that a monster drops: it waits a second, flies to a character, pays the
/// local player's character 2 boxes (and a gem one gold in the store) and is removed; uncollected,
/// it is removed 3 seconds after it appeared.
/// </summary>
public sealed class Scr_GoldToWard : Behaviour
{
    public const string GoldType = "Gold";
    public const string SoundTag = "soundCoin";
    public const float WaitSeconds = 1f;
    public const float FlySeconds = 2f;

    /// <summary>Units per frame, whatever the frame's length.</summary>
    public const float StepPerFrame = 1f;

    public const int Boxes = 2;

    /// <summary>The character the pickup flies to; set by <see cref="goMove"/>.</summary>
    public GameObject? findPlayer;

    /// <summary>The object tagged "soundCoin", whose sound plays on collection.</summary>
    public GameObject? coinOn;

    /// <summary>"Gold" for a gold coin; any other value is a gem.</summary>
    public string Type = GoldType;

    private bool _collected;

    protected override void Start() => StartCoroutine(goMove());

    public IEnumerator goMove()
    {
        yield return new WaitForSeconds(WaitSeconds);
        findPlayer = World.FindWithTag(Player_Control.CharacterTag);
        coinOn = World.FindWithTag(SoundTag);
        if (coinOn == null) Log.Warning($"Scr_GoldToWard: no object tagged \"{SoundTag}\"; pickups are collected in silence");
        yield return new WaitForSeconds(FlySeconds);
        Destroy(GameObject);
    }

    protected override void Update()
    {
        // A character removed since it was chosen reads as empty: the pickup stays until its time is up.
        if (_collected || !Exists(findPlayer)) return;
        var target = findPlayer.Transform.Position;
        Transform.Position = Mathx.MoveTowards(Transform.Position, target, StepPerFrame);
        if (!Mathx.Approximately(Transform.Position, target)) return;

        _collected = true;
        if (Exists(coinOn)) coinOn.GetComponent<AudioSource>()?.Play();
        var player = Player_Control.instance;
        if (Exists(player)) player.player_box += Boxes;
        if (Type != GoldType)
        {
            int gold = Store.GetInt(PlayerStoreKeys.Gold) + 1;
            Store.SetInt(PlayerStoreKeys.Gold, gold);
            var panel = UI_Hero.instance;
            if (Exists(panel)) UI_Hero.SetText(panel.txt_gem, gold.ToString(CultureInfo.InvariantCulture));
        }
        Destroy(GameObject);
    }
}
