using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Keepfall.Game.Content.Audio;

/// <summary>One note of a part: when (in beats), how long it is held (in beats), its pitch and how hard it is played.</summary>
public readonly record struct Note(float Beat, float LengthBeats, float Midi, float Velocity);

/// <summary>
/// One instrument's line in a song: its notes, its level, how much of it goes to the song's reverb, and
/// an optional echo of its own. Notes are written one at a time or as text patterns (see
/// <see cref="Play"/> and <see cref="Hits"/>).
/// </summary>
public sealed class Part
{
    private readonly List<Note> _notes = new();

    internal Part(string name, Instrument instrument, float gain, float reverbSend)
    {
        Name = name;
        Instrument = instrument;
        Gain = gain;
        ReverbSend = reverbSend;
    }

    public string Name { get; }

    public Instrument Instrument { get; }

    public float Gain { get; }

    public float ReverbSend { get; }

    /// <summary>Echo of this part alone: delay in beats, feedback, level of the repeats.</summary>
    public (float DelayBeats, float Feedback, float Mix)? Echo { get; set; }

    /// <summary>Velocity of pattern notes without an accent mark.</summary>
    public float DefaultVelocity { get; set; } = 0.8f;

    public IReadOnlyList<Note> Notes => _notes;

    public Part Note(float beat, float lengthBeats, float midi, float velocity = -1f)
    {
        _notes.Add(new Note(beat, lengthBeats, midi, velocity < 0f ? DefaultVelocity : velocity));
        return this;
    }

    /// <summary>
    /// Writes a melody or chords from text, one token per step of <paramref name="stepBeats"/> from
    /// <paramref name="startBeat"/>. A token is a note ("D4", "F#3", "Bb2"), a chord of notes joined by
    /// '+' ("D3+F3+A3"), "." to hold the previous token one step longer, or "_" for a rest. A trailing
    /// '!' plays the token accented, '?' softly. '|' marks bars and is skipped. Returns the beat after
    /// the last step.
    /// </summary>
    public float Play(float startBeat, float stepBeats, string pattern, int transpose = 0)
    {
        float beat = startBeat;
        int firstOfLast = -1;
        foreach (var raw in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            if (raw == ".")
            {
                if (firstOfLast >= 0)
                    for (int i = firstOfLast; i < _notes.Count; i++)
                        _notes[i] = _notes[i] with { LengthBeats = _notes[i].LengthBeats + stepBeats };
                beat += stepBeats;
                continue;
            }
            if (raw == "_")
            {
                firstOfLast = -1;
                beat += stepBeats;
                continue;
            }
            string token = raw;
            float velocity = DefaultVelocity;
            if (token.EndsWith('!')) { velocity = MathF.Min(1f, DefaultVelocity * 1.25f); token = token[..^1]; }
            else if (token.EndsWith('?')) { velocity = DefaultVelocity * 0.6f; token = token[..^1]; }
            firstOfLast = _notes.Count;
            foreach (var name in token.Split('+'))
                _notes.Add(new Note(beat, stepBeats, ParseNote(name) + transpose, velocity));
            beat += stepBeats;
        }
        return beat;
    }

    /// <summary>
    /// Writes drum hits from text, one character per step: 'x' full, 'o' medium, '-' a ghost note, '.' no
    /// hit; spaces and '|' are skipped. <paramref name="midi"/> tunes pitched drums (0: the drum's own).
    /// Returns the beat after the last step.
    /// </summary>
    public float Hits(float startBeat, float stepBeats, string pattern, float midi = 0f)
    {
        float beat = startBeat;
        foreach (char c in pattern)
        {
            float v = c switch { 'x' => 1f, 'o' => 0.72f, '-' => 0.42f, _ => 0f };
            if (c is ' ' or '|') continue;
            if (v > 0f) _notes.Add(new Note(beat, stepBeats, midi, v * DefaultVelocity));
            beat += stepBeats;
        }
        return beat;
    }

    /// <summary>MIDI number of a note name: C4 is 60, A4 is 69; sharps '#', flats 'b'.</summary>
    public static int ParseNote(string name)
    {
        if (name.Length < 2) throw new FormatException($"not a note: '{name}'");
        int pitch = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note: '{name}'"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            pitch += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"not a note: '{name}'");
        return (octave + 1) * 12 + pitch;
    }
}

/// <summary>
/// A song: parts on a beat grid at a tempo, mixed through a shared reverb and the master stage. Rendered
/// as a loop, everything that rings past the last beat (tails, echoes, reverb) continues at the first
/// beat, so the end runs into the start without a seam.
/// </summary>
public sealed class Song
{
    private readonly List<Part> _parts = new();

    public Song(string name, float bpm, int beats, uint seed)
    {
        if (bpm <= 0f || beats <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        Name = name;
        Bpm = bpm;
        Beats = beats;
        Seed = seed;
    }

    public string Name { get; }

    public float Bpm { get; }

    public int Beats { get; }

    public uint Seed { get; }

    public float SecondsPerBeat => 60f / Bpm;

    public int LengthSamples => Dsp.Samples(Beats * (double)SecondsPerBeat);

    public ReverbSettings Reverb { get; set; } = new();

    public float ReverbLevel { get; set; } = 0.6f;

    /// <summary>Peak level of the finished mix.</summary>
    public float Peak { get; set; } = 0.7f;

    /// <summary>
    /// Where a looped clip begins, in beats (negative: before the first beat). A song that ends its
    /// phrase on a held chord can start the clip inside that quiet moment, so that a restart of the
    /// clip just after it began is not heard as a second attack.
    /// </summary>
    public float LoopStartBeat { get; set; }

    public IReadOnlyList<Part> Parts => _parts;

    public Part AddPart(string name, Instrument instrument, float gain = 1f, float reverbSend = 0.2f)
    {
        var p = new Part(name, instrument, gain, reverbSend);
        _parts.Add(p);
        return p;
    }

    /// <summary>
    /// Renders the song. Notes that are alike (same part, pitch, length and force) are rendered once
    /// per variant of their instrument and reused, since a song repeats itself a lot; the renders run
    /// in parallel, then the song is mixed in parallel slices of time. Every sample is summed in a
    /// fixed order, so the result is the same every time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render(bool loop)
    {
        int length = LengthSamples;
        float spb = SecondsPerBeat;

        // What to render, and where each note goes.
        var renders = new List<(Part Part, Note Note, uint Seed)>();
        var placed = new List<(int Part, int Start, int Render)>();
        for (int p = 0; p < _parts.Count; p++)
        {
            var part = _parts[p];
            int variants = Math.Max(1, part.Instrument.Variants);
            var index = new Dictionary<(float, float, float, int), int>();
            var seen = new Dictionary<(float, float, float), int>();
            foreach (var note in part.Notes)
            {
                var like = (note.Midi, note.LengthBeats, note.Velocity);
                seen.TryGetValue(like, out int count);
                seen[like] = count + 1;
                var key = (note.Midi, note.LengthBeats, note.Velocity, count % variants);
                if (!index.TryGetValue(key, out int r))
                {
                    r = renders.Count;
                    index[key] = r;
                    uint seed = unchecked(Seed * 7919u + (uint)p * 104729u + (uint)key.Item4 * 2654435761u +
                                          (uint)(note.Midi * 131f) + (uint)(note.Velocity * 977f) + (uint)(note.LengthBeats * 61f));
                    renders.Add((part, note, seed));
                }
                placed.Add((p, Dsp.Samples(note.Beat * (double)spb), r));
            }
        }
        var sounds = new float[renders.Count][];
        Parallel.For(0, renders.Count, Dsp.Threads, r =>
        {
            var (part, note, seed) = renders[r];
            float gate = note.LengthBeats * spb;
            var samples = new float[Math.Max(0, part.Instrument.RenderLength(gate))];
            part.Instrument.Render(samples, note.Midi > 0f ? Dsp.NoteToHz(note.Midi) : 0f, gate, note.Velocity, seed);
            sounds[r] = samples;
        });

        // Parts with an echo of their own are mixed on a bus first, which then goes into both mixes
        // before any other sound; one bus serves every such part in turn. The rest go straight to the mix.
        var dry = new float[length];
        var send = new float[length];
        float[]? bus = null;
        for (int p = 0; p < _parts.Count; p++)
        {
            var part = _parts[p];
            if (part.Echo is not { } echo) continue;
            if (bus == null) bus = new float[length];
            else Array.Clear(bus);
            foreach (var n in placed)
                if (n.Part == p) Buffers.Add(bus, sounds[n.Render], n.Start, 1f, loop);
            Buffers.Echo(bus, echo.DelayBeats * spb, echo.Feedback, echo.Mix, 3500f, loop);
            MixInSlices(dry, send, new List<(int, float[], float, float)> { (0, bus, part.Gain, part.Gain * part.ReverbSend) }, loop);
        }
        bus = null;
        var direct = new List<(int Start, float[] Sound, float Dry, float Send)>();
        foreach (var n in placed)
        {
            var part = _parts[n.Part];
            if (part.Echo is null) direct.Add((n.Start, sounds[n.Render], part.Gain, part.Gain * part.ReverbSend));
        }
        MixInSlices(dry, send, direct, loop);
        direct.Clear();
        Array.Clear(sounds);

        // The send is not needed once the reverb has read it, so the reverb writes its result there.
        var wet = SchroederReverb.Process(send, Reverb, loop, intoInput: true);
        for (int i = 0; i < length; i++) dry[i] += wet[i] * ReverbLevel;
        Buffers.Master(dry, Peak, loop);
        return loop ? StartAtRest(dry, Dsp.Samples(LoopStartBeat * (double)spb)) : dry;
    }

    /// <summary>Adds every sound at its start into both mixes; each thread owns a slice of time, so no two write the same sample.</summary>
    private static void MixInSlices(float[] dry, float[] send, List<(int Start, float[] Sound, float Dry, float Send)> sounds, bool loop)
    {
        int length = dry.Length;
        int slices = Dsp.Threads.MaxDegreeOfParallelism;
        int per = (length + slices - 1) / slices;
        Parallel.For(0, slices, Dsp.Threads, s =>
        {
            int from = s * per, to = Math.Min(length, from + per);
            foreach (var (start, sound, g, r) in sounds)
            {
                // A sound covers [start, start + length) and, in a loop, its wrapped part from 0.
                MixRange(dry, send, sound, start, g, r, from, to);
                if (loop)
                    for (int shift = length; start + sound.Length - shift > 0; shift += length)
                        MixRange(dry, send, sound, start - shift, g, r, from, to);
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixRange(float[] dry, float[] send, float[] sound, int start, float g, float r, int from, int to)
    {
        int a = Math.Max(from, start), b = Math.Min(to, start + sound.Length);
        if (b <= a) return;
        var src = sound.AsSpan(a - start, b - a);
        var d = dry.AsSpan(a, b - a);
        var w = send.AsSpan(a, b - a);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vg = new Vector<float>(g);
            var vr = new Vector<float>(r);
            for (; i <= src.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var v = new Vector<float>(src[i..]);
                (new Vector<float>(d[i..]) + v * vg).CopyTo(d[i..]);
                (new Vector<float>(w[i..]) + v * vr).CopyTo(w[i..]);
            }
        }
        for (; i < src.Length; i++)
        {
            d[i] += src[i] * g;
            w[i] += src[i] * r;
        }
    }

    /// <summary>
    /// Turns the loop so it begins at a quiet zero crossing just before <paramref name="startSample"/>
    /// (within a few milliseconds where one is found, further back where not): both ends of the clip
    /// then sit at rest and meet as they did in the music, so the loop neither clicks when played
    /// seamlessly nor when restarted after a gap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] StartAtRest(float[] loop, int startSample = 0)
    {
        int n = loop.Length;
        if (n < 4) return loop;
        startSample = ((startSample % n) + n) % n;
        int best = -1;
        float bestScore = float.MaxValue;
        foreach (float window in new[] { 0.004f, 0.03f, 0.25f })
        {
            int span = Math.Min(n - 2, Dsp.Samples(window));
            for (int k = 1; k <= span; k++)
            {
                int i = ((startSample - k) % n + n) % n;
                float a = loop[(i - 1 + n) % n], b = loop[i];
                if ((a <= 0f) == (b <= 0f)) continue;
                float score = MathF.Abs(a) + MathF.Abs(b);
                if (score < bestScore) { bestScore = score; best = i; }
            }
            if (bestScore < 0.002f) break; // close enough to the beat; otherwise look further back
        }
        if (best <= 0) return loop;
        // Turned in place (three reversals), so a loop of many megabytes is not copied.
        loop.AsSpan(0, best).Reverse();
        loop.AsSpan(best).Reverse();
        loop.AsSpan().Reverse();
        return loop;
    }
}
