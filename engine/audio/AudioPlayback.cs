namespace Engine.Audio;

/// <summary>One clip started by a source, as the <see cref="AudioSystem"/> records it.</summary>
/// <param name="Clip">The clip started.</param>
/// <param name="Source">The source that played it.</param>
/// <param name="Frame">The frame count of the host when it started.</param>
/// <param name="Volume">The volume it started at: the source's volume times the one-shot's scale.</param>
/// <param name="Muted">The source was muted, so the clip ran silent.</param>
/// <param name="OneShot">Started by a one-shot rather than by the source's own clip.</param>
public readonly record struct AudioPlayback(AudioClip Clip, AudioSource Source, long Frame, float Volume, bool Muted, bool OneShot)
{
    /// <summary>Whether a listener would hear it.</summary>
    public bool Audible => !Muted && Volume > 0f;
}
