/*
 * Checks the pieces between the engine and the desktop that work without a window or a sound
 * device: the key table, the tone synthesiser and the filter for web links. The audio tests judge
 * the raw 16-bit samples by length, peak and sign changes, so nothing is played. The link test
 * only asks whether an address may be opened and starts no browser.
 */
using HeroRings.Desktop.Audio;
using HeroRings.Desktop.Input;
using HeroRings.Desktop.Platform;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Input;
using Raylib_cs;

namespace HeroRings.Desktop.Tests.Rendering;

public sealed class InputAndAudioTests
{
    [Fact]
    public void Every_engine_key_has_a_raylib_key_and_maps_back_to_itself()
    {
        // None and the mouse buttons are not keyboard keys, so they are left out; a new KeyCode
        // without a pair in the table fails here.
        var missing = Enum.GetValues<KeyCode>()
            .Where(k => k is not (KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2))
            .Where(k => KeyMap.Pairs.All(p => p.Key != k))
            .ToList();
        Assert.Empty(missing);
        foreach (var (raylib, key) in KeyMap.Pairs) Assert.Equal(key, KeyMap.ToKeyCode(raylib));
        // The keypad's Enter also gives Return, so several raylib keys may share one engine key.
        Assert.Equal(KeyCode.Return, KeyMap.ToKeyCode(KeyboardKey.KpEnter));
        Assert.Equal(KeyCode.None, KeyMap.ToKeyCode(KeyboardKey.CapsLock));
        // A number outside the raylib enum must give None, not an index error.
        Assert.Equal(KeyCode.None, KeyMap.ToKeyCode((KeyboardKey)100_000));
    }

    [Theory]
    [InlineData(440f, 0.5f, 1f)]
    [InlineData(1000f, 0.1f, 0.25f)]
    public void A_tone_has_the_clip_length_its_pitch_and_stays_under_its_volume(float hz, float seconds, float volume)
    {
        var samples = ToneSynth.Synthesize(new AudioClip("tone", hz, seconds, volume));

        Assert.Equal((int)MathF.Round(seconds * ToneSynth.SampleRate), samples.Length);
        // Widened to int first, because Math.Abs throws on the smallest short.
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, volume * short.MaxValue * 0.3f, volume * short.MaxValue);
        int crossings = 0;
        // A tone changes sign twice a cycle, so 440 Hz for 0.5 s should give about 440 crossings;
        // the ten percent margin accepts 396 to 484.
        for (int i = 1; i < samples.Length; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0) && samples[i] != 0) crossings++;
        Assert.InRange(crossings, 2 * hz * seconds * 0.9, 2 * hz * seconds * 1.1);
    }

    [Fact]
    public void Noise_is_the_same_each_time_for_one_clip_and_is_not_a_tone()
    {
        var clip = new AudioClip("hit", 2000f, 0.2f, 0.8f, Noise: true);
        var a = ToneSynth.Synthesize(clip);
        var b = ToneSynth.Synthesize(clip);
        var tone = ToneSynth.Synthesize(clip with { Noise = false });

        Assert.Equal(a, b);
        Assert.NotEqual(tone, a);
        // Two silent results would also be equal, so at least one sample must be non-zero.
        Assert.Contains(a, s => s != 0);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a check for
    /// negative values alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(440f, -1f)]
    [InlineData(-5f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_clip_that_cannot_sound_is_an_error_naming_it(float hz, float seconds)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Synthesize(new AudioClip("broken", hz, seconds)));
        Assert.Contains("\"broken\"", ex.Message);
        // A length of zero is valid and gives no samples; only a negative one is an error.
        Assert.Empty(ToneSynth.Synthesize(new AudioClip("silent", 440f, 0f)));
    }

    /// <summary>
    /// Only http and https pass. A bare "example.com" has no scheme, and "--help" would read as an
    /// option if handed to a command.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_absolute_web_links_are_handed_to_the_browser(string url, bool openable)
    {
        Assert.Equal(openable, UrlOpener.IsOpenable(url));
    }
}
