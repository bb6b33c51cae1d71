namespace Keepfall.Game.Content.Audio;

/// <summary>
/// The game's three music loops, written as scores for the sequencer. Each is a whole number of bars
/// and is rendered as a loop, so it repeats without a seam.
/// </summary>
public static class Music
{
    /// <summary>A chord of the harmony: its root (MIDI) and whether its third is minor.</summary>
    private readonly record struct Chord(int Root, bool Minor)
    {
        public int Third => Minor ? 3 : 4;

        public static Chord Of(string name)
        {
            bool minor = name.EndsWith('m');
            return new Chord(Part.ParseNote(minor ? name[..^1] : name), minor);
        }
    }

    private static Chord[] Chords(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Chord.Of).ToArray();

    /// <summary>
    /// The main menu: a stately pavane in D dorian at 90 beats a minute, sixteen bars (about 43 s).
    /// A lute picks the harmony in eighths over a soft pad and a low drone; a harp carries the tune
    /// in the first half, a recorder in the second; a frame drum marks the procession.
    /// </summary>
    public static Song MainMenu()
    {
        var song = new Song("MainMenuMusic", 90f, 64, seed: 11)
        {
            Reverb = new ReverbSettings(0.78f, 0.45f, 0.02f),
            ReverbLevel = 0.75f,
            Peak = 0.62f,
            // The clip opens inside the held last chord, a third of a second before the first beat.
            LoopStartBeat = -0.5f,
        };
        // Lute bass notes: D3, C3, D3, A2, F2, C3, G2, A2, then F2, G2, A2, D3, C3, F2, G2, A2.
        var harmony = Chords("D3m C3 D3m A2m F2 C3 G2 A2 F2 G2 A2m D3m C3 F2 G2 A2");

        var lute = song.AddPart("lute", Pluck.Lute(), gain: 0.9f, reverbSend: 0.25f);
        lute.DefaultVelocity = 0.75f;
        int[] pickA = { 0, 7, 12, -1, 19, -1, 12, 7 }; // -1: the chord's third, an octave up
        int[] pickB = { 0, 7, -1, 7, 12, 19, -1, 12 };
        for (int bar = 0; bar < harmony.Length; bar++)
        {
            var chord = harmony[bar];
            if (bar == harmony.Length - 1)
            {
                // The phrase closes on a rolled chord held to the end: a breath before it begins again.
                int[] roll = { 0, 7, 12, 12 + chord.Third, 19 };
                for (int k = 0; k < roll.Length; k++)
                    lute.Note(bar * 4 + k * 0.08f, 3.2f - k * 0.08f, chord.Root + roll[k], 0.75f);
                continue;
            }
            var pick = bar < 8 ? pickA : pickB;
            for (int step = 0; step < 8; step++)
            {
                int interval = pick[step] < 0 ? 12 + chord.Third : pick[step];
                float accent = step == 0 ? 1f : step == 4 ? 0.85f : 0.65f;
                lute.Note(bar * 4 + step * 0.5f, 0.9f, chord.Root + interval, 0.8f * accent);
            }
        }

        var pad = song.AddPart("pad", new Pad { Attack = 0.9f, Release = 1.6f, Brightness = 2.4f }, gain: 0.32f, reverbSend: 0.5f);
        pad.DefaultVelocity = 0.7f;
        pad.Play(0, 4, "D4+F4+A4 C4+E4+G4 D4+F4+A4 A3+C4+E4 A3+C4+F4 C4+E4+G4 B3+D4+G4 A3+C#4+E4 " +
                       "A3+C4+F4 B3+D4+G4 A3+C4+E4 D4+F4+A4 C4+E4+G4 A3+C4+F4 B3+D4+G4 A3+C#4+E4");

        var drone = song.AddPart("drone", Bowed.LongStrings(), gain: 0.3f, reverbSend: 0.3f);
        drone.DefaultVelocity = 0.6f;
        for (int bar = 0; bar < harmony.Length; bar += 2)
            drone.Note(bar * 4, 7.5f, harmony[bar].Root - 12);

        var harp = song.AddPart("harp", Pluck.Harp(), gain: 1.6f, reverbSend: 0.45f);
        harp.DefaultVelocity = 0.7f;
        harp.Play(0, 1, "A4 . D5 E5 | E5 . C5 D5 | F5 . E5 D5 | E5 . . _ | " +
                        "C5 . F5 G5 | G5 . E5 C5 | D5 . B4 D5 | C#5 . . _");

        var recorder = song.AddPart("recorder", new Flute { Breath = 0.1f }, gain: 0.32f, reverbSend: 0.4f);
        recorder.DefaultVelocity = 0.7f;
        recorder.Play(32, 1, "A5 . G5 F5 | B4 D5 G5 . | E5 . C5 A4 | D5 . F5 A5 | " +
                             "G5 . E5 C5 | F5 A5 C6 A5 | G5 . D5 B4 | A4 . . _");

        var drum = song.AddPart("frame drum", new FrameDrum { Pitch = 88f, Length = 0.55f }, gain: 0.55f, reverbSend: 0.3f);
        drum.DefaultVelocity = 0.6f;
        for (int bar = 0; bar < 16; bar++)
            drum.Hits(bar * 4, 0.5f, bar == 15 ? "x......." : bar % 4 == 3 ? "x...o-o-" : "x...o..-");

        var tambourine = song.AddPart("tambourine", new Tambourine(), gain: 0.9f, reverbSend: 0.3f);
        tambourine.DefaultVelocity = 0.5f;
        for (int bar = 8; bar < 15; bar++)
            tambourine.Hits(bar * 4, 0.5f, "..x...x-");
        return song;
    }

    /// <summary>
    /// Gameplay: a driving siege march in E phrygian at 140 beats a minute, 24 bars (about 41 s).
    /// Cellos gallop in sixteenths under drums; held strings tighten in the middle section; brass takes
    /// a tense tune in the last; a drum fill leads back to the top.
    /// </summary>
    public static Song GamePlay()
    {
        var song = new Song("GamePlayMusic", 140f, 96, seed: 23)
        {
            Reverb = new ReverbSettings(0.5f, 0.5f, 0.015f),
            ReverbLevel = 0.4f,
            Peak = 0.7f,
        };
        var harmony = Chords("E2m E2m C2 D2 E2m E2m F2 D2 " +
                             "A2m A2m F2 G2 E2m E2m F2 B1 " +
                             "E2m E2m C2 D2 E2m C2 F2 B1");

        var cellos = song.AddPart("cellos", Bowed.Cellos(), gain: 1.4f, reverbSend: 0.15f);
        cellos.DefaultVelocity = 0.8f;
        // The gallop: eighth and two sixteenths, with the octave and the fifth as accents.
        int[] gallop = { 0, -99, 0, 0, 12, -99, 0, 0, 0, -99, 0, 0, 7, -99, 0, 0 };
        for (int bar = 0; bar < harmony.Length; bar++)
        {
            var chord = harmony[bar];
            for (int step = 0; step < 16; step++)
            {
                if (gallop[step] == -99) continue;
                float v = step % 4 == 0 ? 0.95f : 0.62f;
                cellos.Note(bar * 4 + step * 0.25f, step % 4 == 0 ? 0.4f : 0.2f, chord.Root + gallop[step], v);
            }
        }

        var strings = song.AddPart("strings", Bowed.LongStrings(), gain: 0.6f, reverbSend: 0.35f);
        strings.DefaultVelocity = 0.6f;
        strings.Play(0, 4, "E3+B3 E3+B3 E3+G3 F#3+A3 E3+B3 E3+B3 F3+A3 F#3+A3");
        strings.Play(32, 4, "A3+E4 A3+C4+E4 A3+F4 B3+G4 B3+E4 B3+C4+E4 C4+F4 B3+D#4+F#4");
        strings.Play(64, 4, "E3+B3+E4 E3+B3+G4 E3+G3+C4 F#3+A3+D4 E3+B3+E4 E3+G3+C4 F3+A3+C4 D#3+F#3+B3");

        var brass = song.AddPart("brass", Bowed.Brass(), gain: 0.9f, reverbSend: 0.3f);
        brass.DefaultVelocity = 0.75f;
        brass.Play(64, 0.5f,
            "E4! . . . F4 . E4 . | D4 . E4 . B3 . . . | C4! . . . D4 . E4 . | F#4 . E4 . D4 . . . | " +
            "E4! . . . G4 . F4 . | E4 . D4 . C4 . . . | F4! . E4 . F4 . A4 . | G4 . F#4 . D#4 . . .");

        var kick = song.AddPart("kick", new Kick(), gain: 0.5f, reverbSend: 0.05f);
        var snare = song.AddPart("snare", new Snare(), gain: 0.85f, reverbSend: 0.2f);
        var tambourine = song.AddPart("tambourine", new Tambourine(), gain: 0.7f, reverbSend: 0.15f);
        var toms = song.AddPart("toms", new FrameDrum { Pitch = 110f, Length = 0.4f }, gain: 0.5f, reverbSend: 0.2f);
        for (int bar = 0; bar < 24; bar++)
        {
            float b = bar * 4;
            int section = bar / 8;
            bool fill = bar % 4 == 3;
            bool lastBar = bar == 23;
            kick.Hits(b, 0.25f, section == 1 ? "x..x..x.x..x..x." : "x.....x.x.......");
            if (lastBar) snare.Hits(b, 0.25f, "x.x.x.xxx-x-xxxx");
            else snare.Hits(b, 0.25f, fill ? "....x..-....x.xx" : "....x..-....x...");
            tambourine.Hits(b, 0.25f, section == 1 ? "-.x.-.x.-.x.-.x." : "..x...x...x...x.");
            if (section == 2 && !lastBar) toms.Hits(b, 0.25f, "x..x..x.x.x.x...");
            else if (fill && !lastBar) toms.Hits(b + 2, 0.25f, "..x.x.xx");
        }
        song.AddPart("crash", new Cymbal(), gain: 0.6f, reverbSend: 0.3f).Hits(0, 32, "xxx");
        return song;
    }

    /// <summary>
    /// Cutscenes: slow and mysterious, in A minor at 60 beats a minute with a flat-second colour, eight
    /// bars (32 s). A dark pad over a low drone, a distant bell with its echo, a harp that climbs
    /// slowly, a breathy flute in the second half and a heartbeat on the frame drum.
    /// </summary>
    public static Song CutScene()
    {
        var song = new Song("CutSceneMusic", 60f, 32, seed: 37)
        {
            Reverb = new ReverbSettings(0.9f, 0.3f, 0.03f),
            ReverbLevel = 0.9f,
            Peak = 0.6f,
        };
        var pad = song.AddPart("pad", new Pad { Attack = 1.5f, Release = 2.2f, Brightness = 1.8f, Detune = 11f }, gain: 0.42f, reverbSend: 0.6f);
        pad.DefaultVelocity = 0.7f;
        pad.Play(0, 4, "A3+C4+E4 A3+C4+F4 A3+D4+F4 G#3+B3+E4 A3+C4+E4 Bb3+D4+F4 A3+D4+F4 G#3+B3+E4");

        var drone = song.AddPart("drone", new Pad { Attack = 2f, Release = 2.5f, Brightness = 1.5f, Detune = 5f }, gain: 0.4f, reverbSend: 0.3f);
        drone.DefaultVelocity = 0.8f;
        drone.Note(0, 16.5f, Part.ParseNote("A1"));
        drone.Note(16, 16.5f, Part.ParseNote("A1"));

        var bell = song.AddPart("bell", Bell.Church(), gain: 0.8f, reverbSend: 0.55f);
        bell.Echo = (0.75f, 0.45f, 0.5f);
        bell.DefaultVelocity = 0.5f;
        foreach (var (beat, note) in new[] { (0f, "E5"), (6f, "C6"), (10f, "A5"), (13f, "D5"), (16f, "E5"), (21f, "F5"), (24f, "D5"), (28f, "G#5") })
            bell.Note(beat, 1f, Part.ParseNote(note));

        var harp = song.AddPart("harp", Pluck.Harp(), gain: 0.9f, reverbSend: 0.6f);
        harp.DefaultVelocity = 0.45f;
        harp.Play(0, 1, "A3 C4 E4 A4 | A3 C4 F4 A4 | A3 D4 F4 A4 | G#3 B3 E4 G#4 | " +
                        "A3 C4 E4 C5 | Bb3 D4 F4 Bb4 | A3 D4 F4 D5 | G#3 B3 E4 B4");

        var flute = song.AddPart("flute", new Flute { Breath = 0.16f, Vibrato = 0.005f, Attack = 0.18f, Release = 0.5f }, gain: 0.5f, reverbSend: 0.6f);
        flute.DefaultVelocity = 0.6f;
        flute.Play(16, 1, "E5 . . D5 | F5 . . D5 | C5 . A4 . | B4 . G#4 .");

        var heart = song.AddPart("heartbeat", new FrameDrum { Pitch = 62f, Length = 0.6f, Slap = 0.1f }, gain: 0.8f, reverbSend: 0.2f);
        heart.DefaultVelocity = 0.55f;
        for (int bar = 2; bar < 8; bar++)
            heart.Hits(bar * 4, 0.25f, "x-..");
        return song;
    }
}
