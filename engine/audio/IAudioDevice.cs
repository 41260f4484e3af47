namespace Engine.Audio;

/// <summary>The sound output the <see cref="AudioSystem"/> plays through; the desktop supplies a real one.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no sound can be heard (no device); playing then does nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip; null when nothing could be started.</summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);

    /// <summary>Once per frame: keeps looping voices going and frees finished ones.</summary>
    void Update();
}

/// <summary>One clip playing on a device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void Stop();
}
