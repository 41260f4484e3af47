using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// Plays clips at its object: one-shots that overlap each other, and its own <see cref="Clip"/> (music).
/// </summary>
/// <remarks>
/// A source that is disabled, or on an inactive object, plays nothing; disabling it stops what it plays.
/// A muted source still plays, silently: its clips run on and become audible if it is unmuted before they end.
/// </remarks>
public sealed class AudioSource : Component
{
    private bool _mute;
    private float _volume = 1f;

    /// <summary>The source's own clip, started by <see cref="Play"/> (and on enable with <see cref="PlayOnAwake"/>).</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts <see cref="Clip"/> whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            System?.VolumeChanged(this);
        }
    }

    /// <summary>Volume from 0 to 1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            System?.VolumeChanged(this);
        }
    }

    /// <summary>Whether the source's own clip is playing.</summary>
    public bool IsPlaying => System?.IsPlayingOwnClip(this) ?? false;

    private AudioSystem? System => Object is null ? null : AudioSystem.Of(Object.Host);

    /// <summary>Plays <paramref name="clip"/> once, over whatever the source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning(NullClipWarning);
            return;
        }
        if (!IsActiveAndEnabled) return;
        System!.Start(this, clip, Math.Clamp(volumeScale, 0f, 1f), oneShot: true, loop: false);
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing an earlier start of it.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        var system = System!;
        system.StopOwnClip(this);
        system.Start(this, Clip, 1f, oneShot: false, loop: Loop);
    }

    /// <summary>Stops everything the source plays.</summary>
    public void Stop() => System?.StopAll(this);

    internal const string NullClipWarning = "An audio source was asked to play no clip.";

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
