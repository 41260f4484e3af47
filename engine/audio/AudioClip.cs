namespace Engine.Audio;

/// <summary>A sound held in memory as 16-bit mono PCM.</summary>
/// <remarks>The game ships no sound files: every clip is made in code (see the factories in
/// <c>AudioClip.Synth.cs</c>) or from samples a caller computes.</remarks>
public sealed partial class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly short[] _samples;

    private AudioClip(string name, int sampleRate, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The PCM samples, one channel.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    public int SampleCount => _samples.Length;

    public double DurationSeconds => (double)_samples.Length / SampleRate;

    /// <summary>A clip from samples in -1..1; values outside are clipped.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = ToPcm(samples[i]);
        return new AudioClip(name, sampleRate, pcm);
    }

    internal static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    public override string ToString() => Name;
}
