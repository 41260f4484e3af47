/*
 * Plays mono 16-bit clips through raylib and hands callers a handle for each playback. Play
 * uploads a clip on first use, takes a Voice from that clip's ClipVoices and starts it, returning
 * a Playback bound to that one start. Voices are reused, so a generation number tells a current
 * handle from a stale one. Update has to be called regularly, because looping works by restarting
 * sounds that have ended. Dispose unloads the sounds before closing the device.
 */
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Audio;

/// <summary>Plays clips on the machine's sound device. Without one, it logs that once and stays silent.</summary>
/// <remarks>Each clip is uploaded once; overlapping one-shots of the same clip play on aliases of that sound,
/// up to <see cref="MaxVoicesPerClip"/>, after which the oldest voice is taken over.</remarks>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const string NoDeviceWarning = "No sound device could be opened; the game goes on without sound.";
    public const int MaxVoicesPerClip = 8;

    /// <summary>
    /// Entries stay until Dispose, so later plays of a clip reuse its uploaded sound and voices.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> _clips = [];
    private bool _disposed;

    public RaylibAudioDevice()
    {
        InitAudioDevice();
        IsAvailable = IsAudioDeviceReady();
        if (!IsAvailable) Log.Warning(NoDeviceWarning);
    }

    public bool IsAvailable { get; }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        // Callers must accept null, which means nothing was started: there is no device, or this
        // object is disposed.
        if (!IsAvailable || _disposed) return null;
        if (!_clips.TryGetValue(clip, out var voices))
        {
            voices = new ClipVoices(Upload(clip));
            _clips.Add(clip, voices);
        }
        var voice = voices.Take();
        return voice.Start(volume, loop);
    }

    public void Update()
    {
        if (!IsAvailable) return;
        foreach (var voices in _clips.Values)
            foreach (var voice in voices.All)
                voice.KeepLooping();
    }

    private static Sound Upload(AudioClip clip)
    {
        int bytes = clip.SampleCount * sizeof(short);
        // Each sample takes two bytes, so 44100 samples need 88200; an empty clip still asks for
        // one byte. The buffer is unmanaged, so the finally block must free it even when copying
        // or loading throws.
        void* data = NativeMemory.Alloc((nuint)Math.Max(bytes, 1));
        try
        {
            clip.Samples.CopyTo(new Span<short>(data, clip.SampleCount));
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            return LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the device check, so that a second call returns early and Play refuses from
        // here on.
        _disposed = true;
        if (!IsAvailable) return;
        foreach (var voices in _clips.Values) voices.Unload();
        _clips.Clear();
        CloseAudioDevice();
    }

    private sealed class ClipVoices(Sound sound)
    {
        /// <summary>
        /// The first voice plays the loaded sound itself; voices added later are aliases that share
        /// its sample data.
        /// </summary>
        private readonly List<Voice> _voices = [new Voice(sound)];
        private int _next;

        public IReadOnlyList<Voice> All => _voices;

        public Voice Take()
        {
            // An idle voice is preferred, so new aliases appear only when playbacks of the clip
            // overlap.
            foreach (var v in _voices)
                if (!v.IsPlaying) return v;
            if (_voices.Count < MaxVoicesPerClip)
            {
                var alias = new Voice(LoadSoundAlias(sound), isAlias: true);
                _voices.Add(alias);
                return alias;
            }
            // With all eight voices busy, slots are taken over in turn: 0, 1, up to 7, then 0
            // again. A looping voice can be taken too.
            var stolen = _voices[_next];
            _next = (_next + 1) % _voices.Count;
            stolen.Stop();
            return stolen;
        }

        public void Unload()
        {
            // Aliases go first because they point at the sound's sample data, which the final
            // unload releases.
            foreach (var v in _voices)
            {
                if (v.IsAlias) UnloadSoundAlias(v.Sound);
            }
            UnloadSound(sound);
        }
    }

    // A sound (or alias) that successive playbacks reuse; each playback gets its own handle, so a caller
    // holding a finished or taken-over playback cannot stop or change the one that replaced it.
    private sealed class Voice(Sound sound, bool isAlias = false)
    {
        private bool _loop;
        private bool _active;

        public Sound Sound { get; } = sound;
        public bool IsAlias { get; } = isAlias;
        public int Generation { get; private set; }

        /// <summary>
        /// A looping voice counts as playing even in the gap between its end and the next Update;
        /// otherwise Take could give it away there. A one-shot that ends by itself stays active, so
        /// raylib's state decides.
        /// </summary>
        public bool IsPlaying => _active && (_loop || IsSoundPlaying(Sound));

        public Playback Start(float volume, bool loop)
        {
            // Raising the number cuts off earlier handles: one made at generation 3 does nothing
            // once the voice restarts as 4.
            Generation++;
            _loop = loop;
            _active = true;
            SetSoundVolume(Sound, volume);
            PlaySound(Sound);
            return new Playback(this, Generation);
        }

        public void SetVolume(float volume) => SetSoundVolume(Sound, volume);

        public void Stop()
        {
            // Both flags are cleared so that KeepLooping does not restart the sound. The
            // generation stays, so the handle remains current but reports that it is not playing.
            _active = false;
            _loop = false;
            StopSound(Sound);
        }

        public void KeepLooping()
        {
            if (_active && _loop && !IsSoundPlaying(Sound)) PlaySound(Sound);
        }
    }

    private sealed class Playback(Voice voice, int generation) : IAudioVoice
    {
        /// <summary>
        /// Every member checks this first, so a stale handle reports not playing and ignores volume
        /// and stop calls.
        /// </summary>
        private bool Current => voice.Generation == generation;

        public bool IsPlaying => Current && voice.IsPlaying;

        public void SetVolume(float volume)
        {
            if (Current) voice.SetVolume(volume);
        }

        public void Stop()
        {
            if (Current) voice.Stop();
        }
    }
}
