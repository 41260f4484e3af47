/*
 * Checks the clips AudioClip builds from tones, noise, joined clips and raw samples by looking at
 * the 16-bit samples themselves, without a device or a host.
 */
using Engine.Audio;

namespace Desktop.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Tone_HasTheLengthAndRateAsked_StaysInRange_AndFadesOut()
    {
        var clip = AudioClip.Tone("beep", 440f, 440f, 0.25f, volume: 0.5f);

        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        // 0.25 s at 44100 samples per second is 11025.
        Assert.Equal(11025, clip.SampleCount);
        Assert.Equal(0.25, clip.DurationSeconds, 3);
        int peak = 0;
        // Widened to int because Math.Abs on a short throws for -32768.
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
        // Volume 0.5 allows a peak near 16383; the range 8191 to 16384 leaves room for rounding
        // and still fails a near-silent clip.
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue / 2 + 1);
        // No click at either end.
        Assert.True(Math.Abs((int)clip.Samples[0]) < 100);
        Assert.True(Math.Abs((int)clip.Samples[^1]) < 100);
    }

    [Fact]
    public void Tone_CrossesZeroAboutTwiceItsFrequencyPerSecond()
    {
        var clip = AudioClip.Tone("a", 440f, 440f, 1f, volume: 0.9f, attackSeconds: 0f);
        int crossings = 0;
        var s = clip.Samples;
        // Only the first half second is counted: 440 cycles per second x 2 crossings x 0.5 s =
        // 440, with 10 either way for the edges.
        for (int i = 1; i < s.Length / 2; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        Assert.InRange(crossings, 430, 450);
    }

    [Fact]
    public void Noise_IsRepeatableBySeed()
    {
        var a = AudioClip.Noise("n", 0.1f, seed: 7);
        var b = AudioClip.Noise("n", 0.1f, seed: 7);
        var c = AudioClip.Noise("n", 0.1f, seed: 8);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
    }

    [Fact]
    public void Sequence_JoinsClipsInOrder()
    {
        var one = AudioClip.Tone("1", 500f, 500f, 0.1f);
        var two = AudioClip.Noise("2", 0.05f);
        var both = AudioClip.Sequence("both", one, two);
        Assert.Equal(one.SampleCount + two.SampleCount, both.SampleCount);
        Assert.True(both.Samples[..one.SampleCount].SequenceEqual(one.Samples));
        Assert.True(both.Samples[one.SampleCount..].SequenceEqual(two.Samples));
    }

    [Fact]
    public void FromSamples_ClipsOutOfRangeValues()
    {
        var clip = AudioClip.FromSamples("x", [2f, -2f, 0.5f]);
        Assert.Equal(short.MaxValue, clip.Samples[0]);
        // The lower limit is -32767, not -32768, so both directions clip symmetrically.
        Assert.Equal(-short.MaxValue, clip.Samples[1]);
        // 0.5 x 32767 = 16383.5, which must round up; truncation would give 16383.
        Assert.Equal((short)16384, clip.Samples[2]);
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false, so a plain "seconds
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ZeroOrNegativeLength_IsRefused(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("bad", 440f, 440f, seconds));
}
