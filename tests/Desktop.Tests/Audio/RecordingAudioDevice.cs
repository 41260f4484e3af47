using Engine.Audio;

namespace Desktop.Tests.Audio;

/// <summary>A device that keeps every voice it was asked to start, with its current volume.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public List<RecordedVoice> Voices { get; } = [];
    public bool IsAvailable => true;
    public int Updates { get; private set; }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new RecordedVoice(clip, volume, loop);
        Voices.Add(voice);
        return voice;
    }

    public void Update() => Updates++;
    public void Dispose() { }

    internal sealed class RecordedVoice(AudioClip clip, float volume, bool loop) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public float Volume { get; private set; } = volume;
        public bool Stopped { get; private set; }
        /// <summary>Set by a test to end a one-shot as the device would.</summary>
        public bool Finished { get; set; }
        public bool IsPlaying => !Stopped && !Finished;
        public void SetVolume(float volume) => Volume = volume;
        public void Stop() => Stopped = true;
    }
}
