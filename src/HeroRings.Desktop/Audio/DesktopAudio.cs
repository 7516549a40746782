using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Logging;
using Raylib_cs;

namespace HeroRings.Desktop.Audio;

/// <summary>
/// Plays the world's sounds through raylib. Without a sound device it says so once and stays
/// silent; each clip is synthesised the first time it plays and kept.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly EngineLog _log;
    private float _appliedMasterVolume = -1f;

    public DesktopAudio(EngineLog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) log.Warning("audio: no sound device could be opened; the game runs silent");
    }

    public bool IsReady { get; }

    /// <summary>Plays what the world queued this frame; call it from the draw hook, before the world clears the queue.</summary>
    public void PlayPending(World world)
    {
        if (!IsReady) return;
        float master = Math.Clamp(world.Platform.MasterVolume, 0f, 1f);
        if (master != _appliedMasterVolume)
        {
            Raylib.SetMasterVolume(master);
            _appliedMasterVolume = master;
        }
        var pending = world.Audio.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var (source, clip) = pending[i];
            if (source.Mute || clip.Seconds <= 0) continue;
            if (!TryGetSound(clip, out var sound)) continue;
            Raylib.SetSoundVolume(sound, Math.Clamp(source.Volume, 0f, 1f));
            Raylib.PlaySound(sound);
        }
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        short[] samples;
        try
        {
            samples = ToneSynth.Synthesize(clip);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            _log.Error($"audio: {ex.Message}");
            // Remember the bad clip as silent so the error is not repeated every play.
            _sounds[clip] = default;
            return false;
        }
        sound = Load(samples);
        _sounds[clip] = sound;
        return Raylib.IsSoundValid(sound);
    }

    private static unsafe Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = ToneSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into the sound's own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values)
            if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
