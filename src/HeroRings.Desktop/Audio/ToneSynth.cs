using HeroRings.Engine.Audio;

namespace HeroRings.Desktop.Audio;

/// <summary>
/// Turns a clip's description into 16-bit mono samples: a sine tone, or for noise clips random
/// levels held for one period of the clip's frequency (the classic pitched chiptune noise). A
/// short attack and a falling tail keep clicks out.
/// </summary>
public static class ToneSynth
{
    public const int SampleRate = 44_100;
    private const float AttackSeconds = 0.005f;
    private const float Headroom = 0.9f;

    public static short[] Synthesize(AudioClip clip, int sampleRate = SampleRate)
    {
        if (!float.IsFinite(clip.Seconds) || clip.Seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(clip), clip.Seconds, $"audio clip \"{clip.Name}\": length must be zero or more seconds");
        if (!float.IsFinite(clip.Frequency) || clip.Frequency < 0)
            throw new ArgumentOutOfRangeException(nameof(clip), clip.Frequency, $"audio clip \"{clip.Name}\": frequency must be zero or more hertz");

        int count = (int)MathF.Round(clip.Seconds * sampleRate);
        var samples = new short[count];
        float amplitude = Math.Clamp(clip.Volume, 0f, 1f) * short.MaxValue * Headroom;
        int attack = Math.Max(1, (int)(AttackSeconds * sampleRate));
        // A fixed seed per clip name, so a clip sounds the same every time it is made.
        uint noise = StableHash(clip.Name) | 1u;
        int holdSamples = clip.Frequency > 0 ? Math.Max(1, (int)(sampleRate / clip.Frequency)) : 1;
        float level = 0f;

        for (int i = 0; i < count; i++)
        {
            float value;
            if (clip.Noise)
            {
                if (i % holdSamples == 0)
                {
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    level = noise / (float)uint.MaxValue * 2f - 1f;
                }
                value = level;
            }
            else
            {
                value = MathF.Sin(MathF.Tau * clip.Frequency * i / sampleRate);
            }
            float remaining = 1f - (float)i / count;
            float envelope = Math.Min(1f, (float)i / attack) * remaining * remaining;
            samples[i] = (short)(value * envelope * amplitude);
        }
        return samples;
    }

    // string.GetHashCode changes between processes; FNV-1a does not.
    private static uint StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        return hash;
    }
}
