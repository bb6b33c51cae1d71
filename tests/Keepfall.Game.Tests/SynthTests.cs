/*
 * Checks the game's synthesised sound from finished clips down to single building blocks. Clip
 * tests fetch samples by name from one shared library and measure peak, offset, loudness and
 * sudden jumps; song tests render short fixtures and compare buffers. Lower down, instruments,
 * oscillators, filters, the note parser and the WAV encoder are driven directly with known input.
 * The loudness and spike meters that judge the clips are themselves checked against signals with
 * known answers, so a failure there puts the clip results in doubt. EstimatePitch serves both the
 * instrument and the oscillator tests.
 */
using System.Text;
using Keepfall.Engine;
using Keepfall.Game.Content.Audio;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

/// <summary>Properties every clip the synthesiser makes must have, and the parts of it that would put music out of tune or time.</summary>
public class SynthTests
{
    private static GameSoundLibrary Library => GameSounds.Shared;

    /// <summary>Each clip with the length its moment allows, in seconds.</summary>
    public static TheoryData<string, double, double> ClipLengths => new()
    {
        { GameSounds.MainMenuMusic, 20, 60 },
        { GameSounds.GamePlayMusic, 20, 60 },
        { GameSounds.CutSceneMusic, 20, 60 },
        { GameSounds.Button, 0.02, 0.15 },
        { GameSounds.LetterTyping, 0.01, 0.05 }, // it can play twenty times a second
        { GameSounds.ItemCollect, 0.3, 1.5 },
        { GameSounds.ItemDrop, 0.2, 1.0 },
        { GameSounds.Hop, 0.2, 1.0 },
        { GameSounds.LevelFail, 1.5, 4 },
        { GameSounds.LevelComplete, 1.5, 4 },
        { GameSounds.Witches, 1, 4 },
        { GameSounds.PokerChip, 0.3, 1.5 },
        { GameSounds.Cheering, 1.5, 4 },
        { GameSounds.Spin, 4, 5 }, // the wheel turns for four seconds
        { GunSounds.PistolShotName, 0.3, 1.6 },
        { GunSounds.RifleShotName, 0.3, 1.6 },
        { GunSounds.ShotgunShotName, 0.3, 1.6 },
        { GunSounds.MagazineReloadName, 0.5, 2 },
        { GunSounds.ShotgunReloadName, 0.5, 2 },
        { GunSounds.EmptyClickName, 0.05, 0.4 },
        { MeleeSounds.SwingName, 0.1, 0.6 }, // a blade passes quickly
        { MeleeSounds.HitName, 0.1, 0.6 },
        { MeleeSounds.BlockName, 0.1, 1 },
        { MeleeSounds.ThrowName, 0.1, 1 },
        { MeleeSounds.BreakName, 0.2, 1.5 },
    };

    /// <summary>
    /// The rows are written by hand because each length depends on where the sound is used. A new
    /// recipe needs a row here too, or the count comparison in
    /// TheLibraryHoldsEveryRecipeOnceUnderItsName fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipLengths))]
    public void EveryClipIsFiniteWithinFullScaleAudibleAndStartsAndEndsAtRest(string name, double minSeconds, double maxSeconds)
    {
        var clip = Library[name];
        Assert.Equal(Dsp.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The remaining checks share this one read. They need at least one sample, which the
        // minimum length above has already ensured.
        var s = clip.ReadSamples();
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.InRange(Buffers.Peak(s), 0.2f, 0.9f); // headroom left, never clipped
        // Both end samples must be near zero because playback goes from silence to the first
        // sample and from the last one back to silence; a larger value would be heard as a click.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        Assert.True(MathF.Abs(s.Average()) < 0.01f, $"{name} carries a DC offset");
    }

    /// <summary>
    /// Taken from the recipes themselves, so a newly added clip is tested for crackles without a
    /// new row.
    /// </summary>
    public static TheoryData<string> AllClips => new(GameSounds.Recipes.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void NoClipCracklesOrStartsOrStopsOnAStep(string name) =>
        Assert.Equal(0, AudioMeasure.Spikes(Library[name].ReadSamples()));

    /// <summary>How loud a clip is heard where it plays: its loudest 400 ms at the volume of the source that plays it.</summary>
    private static double Heard(string name, float sourceVolume = 1f) =>
        AudioMeasure.MaxMomentary(Library[name].ReadSamples()) + 20 * Math.Log10(sourceVolume);

    [Fact]
    public void TheFightsAndTheEmptyClickAreHeardWithinThreeLoudnessUnitsOfTheGunsAndNeverAboveThem()
    {
        // Read from a fresh component, so the comparison follows its default volume. The melee
        // sounds below use Heard's default of 1, which adds 0 dB; a volume of 0.5 would take off
        // about 6 dB.
        float gunVolume = new Keepfall.Game.Content.Weapons.GunSoundVolume().volume;
        var guns = new[] { GunSounds.PistolShotName, GunSounds.RifleShotName, GunSounds.ShotgunShotName }.Select(n => Heard(n, gunVolume)).ToArray();
        var others = new Dictionary<string, double>
        {
            [GunSounds.EmptyClickName] = Heard(GunSounds.EmptyClickName, gunVolume),
            [MeleeSounds.SwingName] = Heard(MeleeSounds.SwingName),
            [MeleeSounds.HitName] = Heard(MeleeSounds.HitName),
            [MeleeSounds.BlockName] = Heard(MeleeSounds.BlockName),
            [MeleeSounds.ThrowName] = Heard(MeleeSounds.ThrowName),
            [MeleeSounds.BreakName] = Heard(MeleeSounds.BreakName),
        };
        // The window runs from 3 below the quietest gun up to the loudest. With guns at -20, -18
        // and -16 the other sounds may lie between -23 and -16.
        foreach (var (name, loudness) in others)
            Assert.True(loudness >= guns.Min() - 3 && loudness <= guns.Max(),
                $"{name} is heard at {loudness:0.0} LUFS; the guns at {guns.Min():0.0} to {guns.Max():0.0}");
    }

    [Fact]
    public void TheMusicLoopsAreMasteredToOneLoudness()
    {
        // Only the clip name in each row is used; the score function beside it serves the seam
        // test.
        var loudness = Loops.Select(row => AudioMeasure.Integrated(Library[(string)row[0]].ReadSamples())).ToArray();
        // This limits the spread between loudest and quietest loop, not the level itself, so
        // shifting all of them by the same amount still passes.
        Assert.True(loudness.Max() - loudness.Min() <= 2.5, $"the loops measure {string.Join(", ", loudness.Select(l => l.ToString("0.0")))} LUFS");
    }

    [Theory]
    [InlineData(3000)]
    [InlineData(7000)]
    [InlineData(14000)] // above a quarter of the rate: a reverb run at half the rate folded it down to 8 kHz
    public void TheReverbGivesBackNoToneThatWasNotPlayed(double hz)
    {
        // Two seconds hold a whole number of cycles of each tested tone (6000 at 3000 Hz), so the
        // looped input joins up without a step that would add frequencies of its own.
        var input = new float[Dsp.Samples(2.0)];
        for (int i = 0; i < input.Length; i++) input[i] = 0.5f * MathF.Sin((float)(2 * Math.PI * hz * i / Dsp.SampleRate));
        var wet = SchroederReverb.Process(input, new ReverbSettings(0.7f, 0.4f, 0.01f), loop: true);
        // One second from the middle, after the reverb has had half a second to build up.
        var steady = wet.AsSpan(Dsp.Samples(0.5), Dsp.Samples(1.0));
        double tone = AudioMeasure.LevelAt(steady, hz);
        // Where a lower-rate reverb mirrors a tone: about the half rate, and folded under it.
        foreach (double other in new[] { Dsp.SampleRate / 2.0 - hz, Math.Abs(Dsp.SampleRate / 2.0 - hz) + Dsp.SampleRate / 4.0, 1000, 5000 })
        {
            // Candidates too near the played tone would measure the tone itself, and those outside
            // zero to half the rate cannot exist in the signal. At 44100 Hz, for example, a 3000
            // Hz tone gives 19050 Hz, which is checked, and 30075 Hz, which is skipped.
            if (Math.Abs(other - hz) < 300 || other <= 0 || other >= Dsp.SampleRate / 2.0) continue;
            double level = AudioMeasure.LevelAt(steady, other);
            // Any other frequency must lie more than 50 dB under the tone, which is less than
            // about 1/316 of its amplitude.
            Assert.True(level < tone - 50, $"a {hz} Hz tone came back at {other:0} Hz, {level - tone:0.0} dB against it");
        }
    }

    [Fact]
    public void TheMetersReadAReferenceToneASpikeAndAStepAsTheyShould()
    {
        // A full-scale 997 Hz sine is −3.01 LUFS by the meter's own definition; 20 dB down is 20 LU down.
        var tone = new float[Dsp.Samples(2.0)];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin((float)(2 * Math.PI * 997 * i / Dsp.SampleRate));
        // The last argument is the number of decimals compared, so the meter may be off by about a
        // tenth of a unit.
        Assert.Equal(-3.01, AudioMeasure.Integrated(tone), 1);
        Assert.Equal(-3.01, AudioMeasure.MaxMomentary(tone), 1);
        // Scaling by 0.1 is exactly 20 dB down, so the reading must drop from -3.01 to -23.01.
        Assert.Equal(-23.01, AudioMeasure.Integrated(tone.Select(v => v * 0.1f).ToArray()), 1);
        // Silence has no finite level: the meter must answer negative infinity rather than throw
        // or return NaN.
        Assert.True(double.IsNegativeInfinity(AudioMeasure.Integrated(new float[1000])));

        var body = new float[Dsp.Samples(0.2)];
        var noise = new Noise(3);
        for (int i = 0; i < body.Length; i++) body[i] = 0.005f * noise.Next();
        // A full-scale sine moves far between samples yet is no spike, so the detector cannot
        // simply use a fixed step size.
        Assert.Equal(0, AudioMeasure.Spikes(tone));
        Assert.Equal(0, AudioMeasure.Spikes(body));
        var spiked = (float[])body.Clone();
        spiked[3000] = 0.6f; // one raw sample, the way a crackle is made
        // The lone sample makes two large steps, one up and one down, but must count as one spike.
        Assert.Equal(1, AudioMeasure.Spikes(spiked));
        var stepped = (float[])body.Clone();
        // Each later sample is raised as well, so the signal has a single edge and never comes
        // back down.
        for (int i = 5000; i < stepped.Length; i++) stepped[i] += 0.3f; // a sound that starts on a step
        Assert.Equal(1, AudioMeasure.Spikes(stepped));
    }

    [Fact]
    public void TheLibraryHoldsEveryRecipeOnceUnderItsName()
    {
        // Sequence equality compares order too, so the library must list its clips in recipe
        // order.
        Assert.Equal(GameSounds.Recipes.Select(r => r.Name), Library.All.Select(c => c.Name));
        Assert.Equal(Library.All.Count, Library.All.Select(c => c.Name).Distinct().Count());
        // Catches a recipe that has no row in ClipLengths and would otherwise go without length
        // and level checks.
        Assert.Equal(ClipLengths.Count(), Library.All.Count);
    }

    /// <summary>
    /// Scores are passed as functions, so a song is composed only when a test calls for it.
    /// </summary>
    public static TheoryData<string, Func<Song>> Loops => new()
    {
        { GameSounds.MainMenuMusic, Music.MainMenu },
        { GameSounds.GamePlayMusic, Music.GamePlay },
        { GameSounds.CutSceneMusic, Music.CutScene },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void MusicLoopsAreWholeBarsAndRunIntoTheirStartWithoutASeam(string name, Func<Song> score)
    {
        var song = score();
        var s = Library[name].ReadSamples();
        // Four beats make a bar here; a loop ending inside a bar would lose the beat at each
        // repeat.
        Assert.Equal(0, song.Beats % 4);
        // The clip must be exactly as long as the score: a ringing tail added after the last beat
        // would delay the repeat.
        Assert.Equal(song.LengthSamples, s.Length);

        // Across the loop point the signal moves no more than it does from one sample to the next
        // anywhere in the music, and it is as loud just before as just after.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The limit is the 99th percentile of the sorted steps rather than the largest, so one
        // sharp drum hit cannot excuse a jump at the loop point. With 1000 steps it is the value
        // at index 990.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.99)], $"{name} jumps at its loop point");
        int window = Dsp.Samples(0.25);
        float before = Buffers.Rms(s.AsSpan(s.Length - window)), after = Buffers.Rms(s.AsSpan(0, window));
        // The quarter seconds on either side of the loop point may differ by a factor of three,
        // about 9.5 dB. A silent end followed by sound divides by zero, gives infinity and fails.
        Assert.InRange(after / before, 0.33f, 3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASongRenderedAsALoopCarriesWhatRingsPastTheEndToTheStart(bool loop)
    {
        // One long chord that begins a beat before the end and rings on.
        var song = new Song("fixture", 120f, 8, seed: 5) { ReverbLevel = 0.5f };
        // At 120 beats a minute a beat lasts half a second, so the eight-beat song is 4 s long.
        // The chord starts at 3.5 s and is held for two beats, to 4.5 s, so its second half and
        // its release fall past the end.
        song.AddPart("pad", new Pad { Attack = 0.05f, Release = 1f }).Play(7, 2, "A3+C4+E4");
        var s = song.Render(loop);
        Assert.Equal(Dsp.Samples(4.0), s.Length);
        float start = Buffers.Rms(s.AsSpan(0, Dsp.Samples(0.3)));
        float end = Buffers.Rms(s.AsSpan(s.Length - Dsp.Samples(0.3)));
        // As a loop, the overhang must be about as loud at the start as the chord is at the end.
        // Otherwise the start must stay silent, which also shows that the reverb does not wrap
        // round.
        if (loop) Assert.InRange(start / end, 0.2f, 5f);
        else Assert.True(start < 1e-4f, $"nothing was played at the start, yet it measures {start}");
    }

    [Fact]
    public void RenderingIsDeterministicWhateverTheThreads()
    {
        // Builds a new song and new instruments on each call, so equal results cannot come from
        // reused objects. The arrays are compared sample for sample with no tolerance; the parts
        // differ in kind so that several instruments and an echo are covered.
        static float[] Render()
        {
            var song = new Song("fixture", 100f, 8, seed: 9);
            song.AddPart("lute", Pluck.Lute()).Play(0, 0.5f, "D3 A3 D4 F4 A4 F4 D4 A3 D3 A3 D4 F4 A4 F4 D4 A3");
            song.AddPart("drum", new FrameDrum()).Hits(0, 0.5f, "x..ox.-.x..ox.-.");
            song.AddPart("tambourine", new Tambourine()).Hits(0, 0.25f, "..x...x...x...x...x...x...x...x.");
            song.AddPart("bell", Bell.Church()).Echo = (0.75f, 0.4f, 0.5f);
            // The line above assigns to Echo, so it leaves no reference to the part; the bell is
            // reached as the last one added.
            song.Parts[^1].Note(1, 1, Part.ParseNote("E5"));
            return song.Render(loop: true);
        }
        Assert.Equal(Render(), Render());
        Assert.Equal(SoundEffects.Cheering(), SoundEffects.Cheering());
    }

    [Fact]
    public void LoopsAreTurnedAndReverberatedInTheirOwnBuffersWithTheSameResult()
    {
        // A loop turned to start at rest holds the same samples in the same circular order.
        var wave = new float[5000];
        // The growing amplitude keeps the wave from repeating itself, so a sample's value can tell
        // where it came from.
        for (int i = 0; i < wave.Length; i++) wave[i] = MathF.Sin(i * 0.05f + 0.3f) * (1f + i / 5000f);
        // Copied before the call, since the turn may be done inside the array passed in.
        var original = (float[])wave.Clone();
        var turned = Song.StartAtRest(wave, 2600);
        int shift = Array.IndexOf(original, turned[0]);
        // Rejects -1, when the first sample is not found in the original, and 0, when the loop was
        // not turned at all.
        Assert.True(shift > 0);
        // The index wraps round: with a shift of 100, turned sample 4950 must be original sample
        // 50.
        for (int i = 0; i < original.Length; i++) Assert.Equal(original[(i + shift) % original.Length], turned[i]);

        // The reverb written over its input gives what it gives into a fresh buffer.
        var settings = new ReverbSettings(0.7f, 0.4f, 0.01f);
        var fresh = SchroederReverb.Process(original, settings, loop: true);
        var input = (float[])original.Clone();
        var over = SchroederReverb.Process(input, settings, loop: true, intoInput: true);
        // Equal contents are not enough; the returned array must be the input itself, or no buffer
        // was saved.
        Assert.Same(input, over);
        Assert.Equal(fresh, over);
    }

    public static TheoryData<string, Instrument, float> Tuned => new()
    {
        { "lute", Pluck.Lute(), 110f },
        { "lute", Pluck.Lute(), 880f },
        { "harp", Pluck.Harp(), 1318.5f },
        { "flute", new Flute(), 587.33f },
        { "cellos", Bowed.Cellos(), 82.41f },
        { "brass", Bowed.Brass(), 392f },
    };

    [Theory]
    [MemberData(nameof(Tuned))]
    public void InstrumentsPlayInTune(string name, Instrument instrument, float frequency)
    {
        var note = new float[instrument.RenderLength(0.5f)];
        instrument.Render(note, frequency, 0.5f, 0.8f, seed: 3);
        // Measured between the onset and the vibrato, by the lag at which the note best repeats itself.
        double measured = EstimatePitch(note.AsSpan(Dsp.Samples(0.12), Dsp.Samples(0.08)), frequency);
        // 1200 cents make an octave and 100 a semitone. The limit of 4 cents is about 0.25 Hz at
        // 110 Hz.
        double cents = 1200 * Math.Log2(measured / frequency);
        Assert.True(Math.Abs(cents) < 4, $"{name} at {frequency} Hz sounds {cents:0.0} cents off ({measured:0.00} Hz)");
    }

    /// <summary>
    /// Finds the lag at which the signal differs least from itself and turns it into a frequency.
    /// Only lags from 0.8 to 1.25 expected periods are tried, so half and double periods cannot win
    /// and cause octave errors. The span must be well longer than the largest lag: with n at zero
    /// or below, each sum stays 0 and the result is just the rate divided by the shortest lag.
    /// </summary>
    private static double EstimatePitch(ReadOnlySpan<float> x, double expected)
    {
        double period = Dsp.SampleRate / expected;
        int lo = (int)(period * 0.8), hi = (int)Math.Ceiling(period * 1.25);
        // The same number of terms is summed for each lag, so the sums compare fairly, and the
        // furthest read, at lag hi + 1, lands on the last sample.
        int n = x.Length - hi - 1;
        var d = new double[hi + 2];
        // Goes one lag past the search range on both sides, because the interpolation needs
        // neighbours even when the best lag is lo or hi.
        for (int lag = lo - 1; lag <= hi + 1; lag++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                double e = x[i] - x[i + lag];
                sum += e * e;
            }
            d[lag] = sum;
        }
        int best = lo;
        for (int lag = lo; lag <= hi; lag++) if (d[lag] < d[best]) best = lag;
        // Parabolic interpolation between the neighbouring lags gives the fraction of a sample.
        double a = d[best - 1], b = d[best], c = d[best + 1];
        // Moves towards the lower neighbour: a = 4, b = 1, c = 2 gives a shift of 0.25 towards c.
        // Three values in a straight line have no lowest point, so the shift is 0 instead of a
        // division by zero.
        double shift = a - 2 * b + c != 0 ? 0.5 * (a - c) / (a - 2 * b + c) : 0;
        return Dsp.SampleRate / (best + shift);
    }

    [Theory]
    [InlineData("sine", 1.0)]
    [InlineData("triangle", 1.0)]
    [InlineData("saw", 1.1)]    // the smoothing of the jump overshoots a little, as a band-limited saw does
    [InlineData("square", 1.1)]
    [InlineData("pulse", 1.1)]
    public void OscillatorsHoldTheirPitchStayInRangeAndCarryNoOffset(string wave, double peak)
    {
        const float f = 1244.5f; // high enough that the band-limiting matters
        // The phase counts cycles, so each sample moves it by the frequency over the rate.
        float inc = f / Dsp.SampleRate, phase = 0.1f;
        var x = new float[Dsp.Samples(0.2)];
        for (int i = 0; i < x.Length; i++)
        {
            // Names without an arm fall through to the pulse of width 0.25, so a misspelt row
            // would test that wave.
            x[i] = wave switch
            {
                "sine" => Wave.Sine(phase),
                "triangle" => Wave.Triangle(phase),
                "saw" => Wave.Saw(phase, inc),
                "square" => Wave.Square(phase, inc),
                _ => Wave.Square(phase, inc, 0.25f),
            };
            phase = Wave.Advance(phase, inc);
        }
        Assert.InRange(Buffers.Peak(x), 0.9, peak);
        double mean = x.Average();
        // A pulse that is high for a quarter of the cycle averages 0.25 - 0.75 = -0.5; the other
        // waves are symmetric and average zero.
        Assert.InRange(mean, wave == "pulse" ? -0.55 : -0.01, wave == "pulse" ? -0.45 : 0.01);
        double cents = 1200 * Math.Log2(EstimatePitch(x, f) / f);
        Assert.True(Math.Abs(cents) < 2, $"{wave} is {cents:0.0} cents off");
    }

    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone within the octave: F#3 is 48 + 6 = 54.
    /// Accidentals may cross into the next octave, so B#3 is 59 + 1 = 60, the same as C4.
    /// Lower-case letters and octave -1 are accepted.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c-1", 0)]
    [InlineData("B#3", 60)]
    public void NoteNamesGiveTheirMidiNumbers(string name, int midi) => Assert.Equal(midi, Part.ParseNote(name));

    /// <summary>
    /// The rows cover an unknown letter, a missing octave and an octave that is no number.
    /// Assert.Throws wants exactly FormatException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("D#x")]
    public void AMistypedNoteIsRefused(string name) => Assert.Throws<FormatException>(() => Part.ParseNote(name));

    [Fact]
    public void PatternsPlaceNotesHoldsRestsAndAccentsOnTheBeatGrid()
    {
        var part = new Song("fixture", 120, 4, 1).AddPart("p", new Flute());
        // Each token takes half a beat from beat 1: C4 at 1, the hold at 1.5, the rest at 2, the
        // chord at 2.5 and A4 at 3. The bar line takes no time, so the returned end is 3.5, where
        // a following phrase could start.
        float end = part.Play(1, 0.5f, "C4 . _ E4+G4! | A4?");
        Assert.Equal(3.5f, end);
        Assert.Equal(new[]
        {
            (1f, 1f, 60f, 0.8f),   // held one step longer
            (2.5f, 0.5f, 64f, 1f), // after a rest; an accented chord
            (2.5f, 0.5f, 67f, 1f),
            (3f, 0.5f, 69f, 0.48f), // soft
        }, part.Notes.Select(n => (n.Beat, n.LengthBeats, n.Midi, MathF.Round(n.Velocity, 3))));
    }

    [Theory]
    [InlineData("low pass", 100f, 0.9f, 1.01f)]
    [InlineData("low pass", 10000f, 0f, 0.15f)]
    [InlineData("high pass", 100f, 0f, 0.15f)]
    [InlineData("high pass", 10000f, 0.9f, 1.01f)]
    [InlineData("band pass", 1000f, 0.9f, 1.01f)]
    [InlineData("band pass", 100f, 0f, 0.2f)]
    [InlineData("band pass", 10000f, 0f, 0.2f)]
    public void FiltersAtOneKilohertzPassAndStopWhatTheyShould(string filter, float frequency, float minGain, float maxGain)
    {
        var lp = new LowPass(1000f);
        var hp = new HighPass(1000f);
        var bp = new Svf(1000f, 2f);
        int n = Dsp.Samples(0.5), settle = Dsp.Samples(0.1);
        double inSum = 0, outSum = 0;
        for (int i = 0; i < n; i++)
        {
            float x = MathF.Sin(Dsp.TwoPi * frequency * i / Dsp.SampleRate);
            float y = filter switch { "low pass" => lp.Process(x), "high pass" => hp.Process(x), _ => bp.BandPass(x) };
            // Skipped only after the filter has processed the sample, so its state settles during
            // the first 0.1 s without the onset entering the sums.
            if (i < settle) continue;
            inSum += x * x;
            outSum += y * y;
        }
        // The ratio of output to input RMS is the gain at this frequency; 0.15 is about -16.5 dB.
        Assert.InRange(Math.Sqrt(outSum / inSum), minGain, maxGain);
    }

    [Fact]
    public void WavFilesHoldSixteenBitMonoWithOutOfRangeSamplesClamped()
    {
        var bytes = WavFile.Encode(new[] { 0f, 0.5f, 2f, float.NaN, -1f });
        // A 44-byte header and two bytes for each of the five samples.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // channels
        Assert.Equal(Dsp.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        var pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2)).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767. 0.5 gives 16383.5, rounded to 16384;
        // 2 is clamped and NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, 32767, 0, -32767 }, pcm);
    }
}
