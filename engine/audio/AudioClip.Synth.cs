namespace Engine.Audio;

public sealed partial class AudioClip
{
    /// <summary>
    /// A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> over the clip, shaped by a
    /// linear attack and an exponential fade to silence at the end.
    /// </summary>
    public static AudioClip Tone(string name, float startHz, float endHz, float seconds, float volume = 0.5f,
        float attackSeconds = 0.005f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCountFor(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / samples.Length;
            double hz = startHz + (endHz - startHz) * t;
            phase += 2 * Math.PI * hz / sampleRate;
            samples[i] = (float)Math.Sin(phase) * volume * Envelope(i, samples.Length, attackSeconds, sampleRate);
        }
        return FromSamples(name, samples, sampleRate);
    }

    /// <summary>White noise with the same envelope as <see cref="Tone"/>, optionally smoothed into a duller
    /// rumble (<paramref name="smoothing"/> from 0, raw, toward 1, dull). The seed makes it repeatable.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.3f, float smoothing = 0f,
        float attackSeconds = 0.005f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        var samples = new float[SampleCountFor(seconds, sampleRate)];
        float smoothed = 0f;
        float keep = Math.Clamp(smoothing, 0f, 0.99f);
        for (int i = 0; i < samples.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            smoothed = smoothed * keep + white * (1 - keep);
            samples[i] = smoothed * volume * Envelope(i, samples.Length, attackSeconds, sampleRate);
        }
        return FromSamples(name, samples, sampleRate);
    }

    /// <summary>Clips played one after the other as one clip (a short jingle from tones).</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        if (parts.Length == 0) throw new ArgumentException("A sequence needs at least one clip.", nameof(parts));
        int rate = parts[0].SampleRate;
        if (parts.Any(p => p.SampleRate != rate)) throw new ArgumentException("Clips of a sequence share one sample rate.", nameof(parts));
        var pcm = new short[parts.Sum(p => p.SampleCount)];
        int at = 0;
        foreach (var part in parts)
        {
            part.Samples.CopyTo(pcm.AsSpan(at));
            at += part.SampleCount;
        }
        return new AudioClip(name, rate, pcm);
    }

    private static int SampleCountFor(float seconds, int sampleRate)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clip lasts longer than 0 s.");
        return Math.Max(1, (int)MathF.Round(seconds * sampleRate));
    }

    // Linear attack, then an exponential decay that ends near silence, so no clip ends with a click.
    private static float Envelope(int i, int count, float attackSeconds, int sampleRate)
    {
        float attack = Math.Max(1f, attackSeconds * sampleRate);
        float rise = Math.Min(1f, i / attack);
        float fall = MathF.Exp(-5f * i / count) * (1f - (float)i / count);
        return rise * fall;
    }
}
