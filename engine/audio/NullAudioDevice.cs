namespace Engine.Audio;

/// <summary>A device that plays nothing (headless runs and tests); the <see cref="AudioSystem"/> still records
/// every playback.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => null;
    public void Update() { }
    public void Dispose() { }
}
