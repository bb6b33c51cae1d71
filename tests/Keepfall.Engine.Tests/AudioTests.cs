/*
 * Checks how float samples become 16-bit ones, how a clip behaves before and after its samples
 * arrive, and how volumes combine. The playback tests build a headless host with one looping music
 * source and one effect source, then advance its time by hand, so positions follow from simulated
 * seconds.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>Clips as 16-bit samples that may come later, sources that wait for them, and the music and effects volumes.</summary>
public class AudioTests
{
    /// <summary>
    /// The scale is 32767 both ways: 0.5 gives 16383.5, rounded to 16384, and -0.25 gives -8191.75,
    /// rounded to -8192. Values past full scale stop at 32767 or -32767, but an infinite one
    /// becomes 0 instead of the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(1f, 32767)]
    [InlineData(2f, 32767)]       // clamped, never wrapped round
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]    // what is not a number is silence
    [InlineData(float.NegativeInfinity, 0)]
    public void FloatSamplesBecomeSixteenBitClampedAndRounded(float sample, short expected) =>
        Assert.Equal(expected, AudioClip.ToPcm(new[] { sample })[0]);

    [Fact]
    public void APendingClipIsSilentAndLengthlessUntilItsSamplesComeOnce()
    {
        var clip = AudioClip.Pending("later", 1000);
        Assert.False(clip.IsLoaded);
        Assert.Equal(0f, clip.Length);
        Assert.Empty(clip.ReadSamples());

        // Four samples at 1000 per second make the 0.004 seconds expected below. Reading divides
        // by 32767, so -32767 comes back as exactly -1.
        clip.Load(new short[] { 0, 16384, -32767, 0 });
        Assert.True(clip.IsLoaded);
        Assert.Equal(0.004f, clip.Length, 6);
        Assert.Equal(new[] { 0f, 16384 / 32767f, -1f, 0f }, clip.ReadSamples());
        // Samples can be loaded only once; the refused second load leaves the first four in place.
        Assert.Throws<InvalidOperationException>(() => clip.Load(new short[10]));
        Assert.Equal(4, clip.SampleCount);
    }

    private static (HeadlessHost Host, AudioSource Music, AudioSource Effect) TwoSources(AudioClip music, AudioClip effect)
    {
        AudioSource? m = null, e = null;
        var host = Scenes.With(s =>
        {
            m = s.Create("Music").AddComponent<AudioSource>(a =>
            {
                a.Clip = music;
                a.Loop = true;
                a.Channel = AudioChannel.Music;
            });
            // The effect source keeps the default channel, which the volume test relies on being
            // the effects one.
            e = s.Create("Effect").AddComponent<AudioSource>(a => a.Clip = effect);
        });
        return (host, m!, e!);
    }

    [Fact]
    public void ALoopWaitsAtItsStartForItsSamplesWhileAOneShotWithoutThemIsOverAtOnce()
    {
        var music = AudioClip.Pending("music", 100);
        var effect = AudioClip.Pending("effect", 100);
        var (host, loop, shot) = TwoSources(music, effect);
        using var _ = host;
        loop.Play();
        shot.Play();
        host.RunFor(0.5);
        // The loop plays on, waiting at its start; the one-shot, which would be late by now, is over.
        Assert.True(loop.IsPlaying);
        Assert.Equal(0, loop.PlaybackTime);
        Assert.False(shot.IsPlaying);

        music.Load(new short[100]); // one second
        // The loop starts counting only now that it has samples, so it stands near 0.25. One more
        // second makes 1.25, which wraps at the clip's one second back to about 0.25; the range
        // leaves room for frame steps.
        host.RunFor(0.25);
        Assert.InRange(loop.PlaybackTime, 0.2, 0.3);
        host.RunFor(1.0);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.PlaybackTime, 0.2, 0.3); // went round once
    }

    [Fact]
    public void EachChannelScalesOnlyItsOwnSourcesAndAVolumeThatIsNotANumberKeepsTheOldOne()
    {
        var (host, music, effect) = TwoSources(new AudioClip("m", new float[10]), new AudioClip("e", new float[10]));
        using var _ = host;
        var audio = host.Runtime.Audio;
        music.Volume = 0.8f;
        effect.Volume = 0.5f;
        audio.MusicVolume = 0.5f;
        audio.EffectsVolume = 0.25f;
        audio.MasterVolume = 0.5f;
        // Heard volume is source times channel times master: 0.2 for the music and 0.0625 for the
        // effect.
        Assert.Equal(0.8f * 0.5f * 0.5f, audio.HeardVolume(music), 5);
        Assert.Equal(0.5f * 0.25f * 0.5f, audio.HeardVolume(effect), 5);

        music.Mute = true;
        Assert.Equal(0f, audio.HeardVolume(music));
        Assert.Equal(0.5f * 0.25f * 0.5f, audio.HeardVolume(effect), 5);

        audio.MusicVolume = float.NaN;
        audio.EffectsVolume = 7f;
        audio.MasterVolume = -1f;
        // NaN leaves the music volume at its earlier 0.5, while 7 and -1 are clamped to 1 and 0.
        Assert.Equal((0.5f, 1f, 0f), (audio.MusicVolume, audio.EffectsVolume, audio.MasterVolume));
    }
}
