/*
 * Tests how an AudioSource turns play calls into history entries and device voices, and how its
 * later state changes reach voices already playing. Most tests build a Rig, act on its source,
 * then read AudioSystem.History for what was asked and RecordingAudioDevice.Voices for what the
 * device was told. Frames advance only when a test runs one, so a check made without a frame in
 * between shows an immediate effect.
 */
using Engine.Audio;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Desktop.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Shared by the tests and compared by identity, so a history entry must hold this very clip
    /// object.
    /// </summary>
    private static readonly AudioClip Click = AudioClip.Tone("click", 1000f, 800f, 0.05f);
    private static readonly AudioClip Music = AudioClip.Tone("music", 220f, 220f, 1f);

    /// <summary>
    /// A host on a fake clock with an audio system and one source. The host comes first because
    /// SceneObject is given none, and one frame has already run when the test body starts.
    /// Disposing the rig disposes the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(IAudioDevice? device = null)
        {
            Clock = new FakeTimeProvider();
            Host = new EngineHost(new EngineOptions { Clock = Clock });
            Audio = Host.AddSystem(new AudioSystem(device));
            Runner = new HeadlessRunner(Host, Clock);
            Source = new SceneObject("Speaker").AddComponent<AudioSource>();
            Runner.RunFrame();
        }

        public FakeTimeProvider Clock { get; }
        public EngineHost Host { get; }
        public AudioSystem Audio { get; }
        public HeadlessRunner Runner { get; }
        public AudioSource Source { get; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void PlayOneShot_RecordsClipSourceFrameAndVolume()
    {
        using var rig = new Rig();
        rig.Source.Volume = 0.5f;

        rig.Source.PlayOneShot(Click, 0.5f);

        var played = Assert.Single(rig.Audio.History);
        Assert.Same(Click, played.Clip);
        Assert.Same(rig.Source, played.Source);
        Assert.Equal(rig.Host.Time.FrameCount, played.Frame);
        // Source volume 0.5 x one-shot volume 0.5 = 0.25, exact in binary, so no tolerance is
        // needed.
        Assert.Equal(0.25f, played.Volume);
        Assert.True(played.OneShot);
        Assert.True(played.Audible);
    }

    [Fact]
    public void OneShots_Overlap_WithoutStoppingEachOther()
    {
        var device = new RecordingAudioDevice();
        using var rig = new Rig(device);

        rig.Source.PlayOneShot(Click);
        rig.Source.PlayOneShot(Click);
        // Finished voices are dropped at the end of a frame, so running one shows that both
        // survive it.
        rig.Runner.RunFrame();

        Assert.Equal(2, rig.Audio.History.Count);
        Assert.All(device.Voices, v => Assert.True(v.IsPlaying));
    }

    [Fact]
    public void DisabledSource_OrInactiveObject_PlaysNothing()
    {
        using var rig = new Rig();
        rig.Source.Enabled = false;
        rig.Source.PlayOneShot(Click);
        // Enabled again so that the second call is blocked by the inactive object alone.
        rig.Source.Enabled = true;
        rig.Source.Object.SetActive(false);
        rig.Source.PlayOneShot(Click);

        Assert.Empty(rig.Audio.History);
    }

    [Fact]
    public void MutedSource_PlaysSilently_AndUnmutingMakesItHeard()
    {
        var device = new RecordingAudioDevice();
        using var rig = new Rig(device);
        rig.Source.Volume = 0.8f;
        rig.Source.Mute = true;

        rig.Source.PlayOneShot(Click);

        // Muting differs from disabling: the play is still recorded and still gets a voice, at
        // volume 0.
        var played = Assert.Single(rig.Audio.History);
        Assert.True(played.Muted);
        Assert.False(played.Audible);
        var voice = Assert.Single(device.Voices);
        Assert.Equal(0f, voice.Volume);

        rig.Source.Mute = false;
        // The live voice follows the source at once, with no frame run, and returns to 0.8 x the
        // default one-shot volume.
        Assert.Equal(0.8f, voice.Volume);
    }

    [Fact]
    public void DisablingTheSource_StopsWhatItPlays()
    {
        var device = new RecordingAudioDevice();
        using var rig = new Rig(device);
        // A looping clip and a one-shot play together, so both kinds of voice must be stopped.
        rig.Source.Clip = Music;
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Source.PlayOneShot(Click);
        // Without this check, the final IsPlaying assertion would also pass if nothing had ever
        // started.
        Assert.True(rig.Source.IsPlaying);

        rig.Source.Enabled = false;

        Assert.All(device.Voices, v => Assert.True(v.Stopped));
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_StartsTheClipWhenEnabled_AndPlayRestartsIt()
    {
        var device = new RecordingAudioDevice();
        using var rig = new Rig(device);
        var music = new SceneObject("Music");
        // Inactive while it is set up, so that the clip and PlayOnAwake are in place before the
        // source is first enabled.
        music.SetActive(false);
        var source = music.AddComponent<AudioSource>();
        source.Clip = Music;
        source.Loop = true;
        source.PlayOnAwake = true;

        music.SetActive(true);
        source.Play();

        // Activation starts voice 0; Play then stops it and starts voice 1 instead of layering a
        // second one over it.
        Assert.Equal(2, device.Voices.Count);
        Assert.True(device.Voices[0].Stopped);
        Assert.True(device.Voices[1].Loop);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void FinishedVoices_AreDroppedAtTheEndOfTheFrame()
    {
        var device = new RecordingAudioDevice();
        using var rig = new Rig(device);
        rig.Source.Clip = Music;
        rig.Source.Play();
        // The recording device's voice is ended by hand, since the test plays no real audio.
        device.Voices[0].Finished = true;

        rig.Runner.RunFrame();
        // Muting is the probe: a voice still held by the source would drop to 0, so the 1 read
        // below shows it was let go.
        rig.Source.Mute = true;

        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(1f, device.Voices[0].Volume);
        Assert.True(device.Updates > 0);
    }

    [Fact]
    public void NullClip_WarnsAndPlaysNothing()
    {
        using var rig = new Rig();
        using var log = new LogCapture();

        rig.Source.PlayOneShot(null);

        Assert.Empty(rig.Audio.History);
        // Compares the whole list, so a second warning or a changed text fails the test.
        Assert.Equal(["An audio source was asked to play no clip."], log.Warnings);
    }

    /// <summary>
    /// One case below the range 0 to 1, one inside it that must come back unchanged, and one above.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    public void Volume_IsClamped(float set, float expected)
    {
        using var rig = new Rig();
        rig.Source.Volume = set;
        Assert.Equal(expected, rig.Source.Volume);
    }

    [Fact]
    public void HostWithoutAudioSystem_GetsASilentOneOnFirstUse()
    {
        var clock = new FakeTimeProvider();
        // No audio system is added here, unlike in Rig, so the play call itself has to bring one
        // about.
        using var host = new EngineHost(new EngineOptions { Clock = clock });
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        new HeadlessRunner(host, clock).RunFrame();

        source.PlayOneShot(Click);

        var system = host.GetSystem<AudioSystem>();
        Assert.NotNull(system);
        Assert.IsType<NullAudioDevice>(system.Device);
        // The one-shot that caused the system to be created is recorded too, not lost.
        Assert.Single(system.History);
    }
}
