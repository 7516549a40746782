namespace HeroRings.Engine.Audio;

/// <summary>A sound described by our own synthesiser: a tone with a length and an envelope.</summary>
public sealed record AudioClip(string Name, float Frequency, float Seconds, float Volume = 0.5f, bool Noise = false);

/// <summary>Plays a clip; the desktop host turns plays into sound when a device exists.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>How many times Play was called; the host plays each new one.</summary>
    public int PlayCount { get; private set; }

    public double LastPlayTime { get; private set; } = double.NegativeInfinity;

    public bool IsPlaying => Clip != null && World.Time.TimeAsDouble - LastPlayTime < Clip.Seconds;

    public void Play()
    {
        if (!Enabled || Clip == null) return;
        PlayCount++;
        LastPlayTime = World.Time.TimeAsDouble;
        World.Audio.Enqueue(this, Clip);
    }

    public void PlayOneShot(AudioClip clip)
    {
        PlayCount++;
        LastPlayTime = World.Time.TimeAsDouble;
        World.Audio.Enqueue(this, clip);
    }
}

/// <summary>The world's sounds to play this frame; the host drains it.</summary>
public sealed class AudioMixer
{
    private readonly List<(AudioSource Source, AudioClip Clip)> _queue = new();

    public IReadOnlyList<(AudioSource Source, AudioClip Clip)> Pending => _queue;

    internal void Enqueue(AudioSource source, AudioClip clip) => _queue.Add((source, clip));

    public void Clear() => _queue.Clear();
}
