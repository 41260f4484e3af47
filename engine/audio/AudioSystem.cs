using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// The sound layer of a host: starts the clips of its <see cref="AudioSource"/>s on an <see cref="IAudioDevice"/>
/// and records every playback in <see cref="History"/>, so tests see what the game played without a device.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioPlayback> _history = [];
    private readonly List<ActiveVoice> _voices = [];

    public AudioSystem(IAudioDevice? device = null) => Device = device ?? new NullAudioDevice();

    public IAudioDevice Device { get; }

    /// <summary>Every clip started since the host began (or since <see cref="ClearHistory"/>), in order.</summary>
    public IReadOnlyList<AudioPlayback> History => _history;

    public void ClearHistory() => _history.Clear();

    /// <summary>The host's audio system, added with a silent device when the host has none yet.</summary>
    public static AudioSystem Of(EngineHost host) => host.GetSystem<AudioSystem>() ?? host.AddSystem(new AudioSystem());

    internal void Start(AudioSource source, AudioClip clip, float scale, bool oneShot, bool loop)
    {
        float volume = source.Volume * scale;
        _history.Add(new AudioPlayback(clip, source, Host.Time.FrameCount, volume, source.Mute, oneShot));
        var voice = Device.Play(clip, source.Mute ? 0f : volume, loop);
        if (voice is not null) _voices.Add(new ActiveVoice(source, voice, scale, oneShot));
    }

    internal void VolumeChanged(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source) v.Voice.SetVolume(source.Mute ? 0f : source.Volume * v.Scale);
    }

    internal bool IsPlayingOwnClip(AudioSource source)
    {
        // Only device voices answer: a silent device starts none, so nothing counts as playing there.
        foreach (var v in _voices)
            if (v.Source == source && !v.OneShot && v.Voice.IsPlaying) return true;
        return false;
    }

    internal void StopOwnClip(AudioSource source) => StopWhere(v => v.Source == source && !v.OneShot);

    internal void StopAll(AudioSource source) => StopWhere(v => v.Source == source);

    private void StopWhere(Predicate<ActiveVoice> match)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (!match(_voices[i])) continue;
            _voices[i].Voice.Stop();
            _voices.RemoveAt(i);
        }
    }

    public override void EndFrame()
    {
        Device.Update();
        _voices.RemoveAll(static v => !v.Voice.IsPlaying);
    }

    public override void Shutdown() => StopWhere(static _ => true);

    private readonly record struct ActiveVoice(AudioSource Source, IAudioVoice Voice, float Scale, bool OneShot);
}
