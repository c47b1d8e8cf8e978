/*
 * Composes looping or one-off music from a seed and renders it to an audio clip. Music picks tempo
 * and buffer length, then hands a MusicBuffer and the running random generator to one Compose
 * method, which draws key, progression and patterns before its bar loop and turns scale degrees
 * into MIDI notes with Triad. The instrument calls go through Note, which renders a sound on first
 * use and caches it, and Mix, which adds it to the shared Buf at a beat position. Only after the
 * last note is the buffer soft-clipped and finished. The order of random draws is part of the
 * result: an added or moved draw changes the piece a seed gives.
 */
namespace Tarmac.Platform.Audio;

public static partial class Synth
{
    /// <summary>
    /// Semitone offsets from the key for the seven scale degrees; Triad relies on there being
    /// exactly seven.
    /// </summary>
    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    // Chord progressions as scale degrees (0 = the key's own chord), one chord per bar.
    private static readonly int[][] MenuProgressions = { new[] { 0, 4, 5, 3 }, new[] { 0, 5, 3, 4 }, new[] { 5, 3, 0, 4 }, new[] { 0, 3, 5, 4 } };
    /// <summary>
    /// Degrees count from zero, so 6 is the seventh chord of the minor scale. Bars pick their chord
    /// modulo the row length, so a piece whose bar count is not a multiple of four loops from
    /// partway through a progression.
    /// </summary>
    private static readonly int[][] DrivingProgressions = { new[] { 0, 5, 2, 6 }, new[] { 0, 6, 5, 6 }, new[] { 0, 3, 5, 4 }, new[] { 0, 5, 3, 4 } };

    /// <summary>
    /// A piece of music of <paramref name="bars"/> bars in 4/4: drums, bass, chords and a melodic line, all
    /// chosen from <paramref name="seed"/> within the style of <paramref name="mood"/>. Menu and Driving music
    /// is an exact loop (notes ringing past the end continue at the start); Victory is a one-off fanfare.
    /// </summary>
    public static AudioClip Music(string name, MusicMood mood, int seed = 1, int bars = 8, float volume = 0.7f, int sampleRate = 32000)
    {
        // The mood is mixed into the seed so that one seed gives unrelated draws in different
        // moods. The bar count is left out, so changing it keeps the tempo, key and progression.
        var rng = new SynthRandom(seed * 7919 + (int)mood * 104729);
        bool loop = mood != MusicMood.Victory;
        bars = Math.Clamp(bars, 1, 64);
        if (mood == MusicMood.Victory) bars = Math.Min(bars, 2);
        float bpm = mood switch
        {
            MusicMood.Menu => 92f + rng.Next(9),
            MusicMood.Driving => 120f + rng.Next(9),
            _ => 132f,
        };
        float beat = 60f / bpm;
        // A loop must last exactly its beats or the join would stumble: 8 bars at 120 bpm are 32
        // beats of 0.5 s, so 16 s. The fanfare gets 1.6 s more for its last chord to ring out.
        int length = SynthDsp.Samples(bars * 4 * beat + (loop ? 0f : 1.6f), sampleRate);
        var m = new MusicBuffer(new float[length], sampleRate, loop, beat);
        switch (mood)
        {
            case MusicMood.Menu:
                ComposeMenu(m, bars, ref rng);
                break;
            case MusicMood.Driving:
                ComposeDriving(m, bars, ref rng);
                break;
            default:
                ComposeVictory(m, ref rng);
                break;
        }

        // Clipping comes before Finish because it acts on the raw sum of the notes, while Finish
        // then scales the peak to the volume. Edge fades are left off for loops, as they would
        // leave a dip at the join.
        SynthDsp.SoftClip(m.Buf);
        return Finish(name, m.Buf, sampleRate, volume, fade: !loop);
    }

    private static void ComposeMenu(MusicBuffer m, int bars, ref SynthRandom rng)
    {
        // The key, progression and the choices below are drawn once, so they hold for the whole
        // piece; inside the bar loop only the drum variants are random.
        int key = 48 + rng.Next(7); // C3..F#3
        var prog = MenuProgressions[rng.Next(MenuProgressions.Length)];
        bool extraKick = rng.NextFloat() < 0.5f;
        bool fifthBass = rng.NextFloat() < 0.5f;
        Span<int> arp = stackalloc int[8];
        for (int i = 0; i < 8; i++) arp[i] = rng.Next(4);
        Span<int> arp2 = stackalloc int[8];
        for (int i = 0; i < 8; i++) arp2[i] = rng.Next(5);
        Span<int> chord = stackalloc int[4];

        for (int bar = 0; bar < bars; bar++)
        {
            float b0 = bar * 4f;
            Triad(MajorScale, prog[bar % prog.Length], key, chord);

            m.Kick(b0, 0.7f);
            m.Kick(b0 + 2f, 0.6f);
            // The extra kick falls on the second bar of each pair, so the groove repeats every two
            // bars.
            if (extraKick && bar % 2 == 1) m.Kick(b0 + 2.5f, 0.4f);
            m.Snare(b0 + 1f, 0.22f, rng.Next(1000));
            m.Snare(b0 + 3f, 0.25f, rng.Next(1000));
            for (int e = 0; e < 8; e++) m.Hat(b0 + e * 0.5f, e % 2 == 1 ? 0.09f : 0.05f, false, rng.Next(1000));

            m.Bass(b0, 1.7f, chord[0] - 12, 0.5f, soft: true);
            m.Bass(b0 + 2f, 1.7f, (fifthBass ? chord[2] : chord[0]) - 12, 0.45f, soft: true);

            // The slice leaves out the octave in the fourth slot, since a pad holds three notes.
            m.Pad(b0, 4f, chord[..3], 0.13f);

            // The second half of the piece switches to the other arpeggio, whose wider range can
            // reach one chord note higher.
            var pattern = bar >= bars / 2 ? arp2 : arp;
            for (int e = 0; e < 8; e++)
            {
                int idx = pattern[e];
                // Indices 0 to 2 are the chord an octave up, and 3 and 4 wrap to its root and
                // third two octaves up. With a chord of 48, 52, 55, index 2 gives 67 and index 3
                // gives 72.
                int note = idx < 3 ? chord[idx] + 12 : chord[idx - 3] + 24;
                m.Pluck(b0 + e * 0.5f, 0.45f, note, e % 4 == 0 ? 0.2f : 0.14f, Waveform.Triangle);
            }
        }
    }

    private static void ComposeDriving(MusicBuffer m, int bars, ref SynthRandom rng)
    {
        int key = 40 + rng.Next(8); // E2..B2
        var prog = DrivingProgressions[rng.Next(DrivingProgressions.Length)];
        bool stabs = rng.NextFloat() < 0.6f;
        // Bass pattern per eighth: 0 root, 1 octave, 2 fifth.
        Span<int> bass = stackalloc int[8];
        // The first eighth is fixed to the root so each bar states its chord; the others are the
        // root a little over half the time, else octave or fifth.
        for (int i = 0; i < 8; i++) bass[i] = i == 0 ? 0 : rng.NextFloat() < 0.55f ? 0 : 1 + rng.Next(2);
        // A two-bar motif on the minor pentatonic, some steps left silent.
        ReadOnlySpan<int> penta = stackalloc int[] { 0, 3, 5, 7, 10, 12, 15 };
        Span<int> motif = stackalloc int[16];
        // The motif is a random walk over the pentatonic steps, moving at most two places at a
        // time and clamped to the table. A rest is stored as -1 but the walk still moves on
        // beneath it, so the next note may lie further away.
        int step = rng.Next(4);
        for (int i = 0; i < 16; i++)
        {
            step = Math.Clamp(step + rng.Next(5) - 2, 0, penta.Length - 1);
            motif[i] = rng.NextFloat() < 0.35f ? -1 : penta[step];
        }

        Span<int> chord = stackalloc int[4];
        Span<int> up = stackalloc int[3];
        for (int bar = 0; bar < bars; bar++)
        {
            float b0 = bar * 4f;
            // The chord is built an octave above the key, and the bass and melody below offset
            // from that in whole octaves.
            Triad(MinorScale, prog[bar % prog.Length], key + 12, chord);
            bool lastBar = bar == bars - 1;

            for (int b = 0; b < 4; b++) m.Kick(b0 + b, 0.85f);
            m.Snare(b0 + 1f, 0.5f, rng.Next(1000));
            m.Snare(b0 + 3f, 0.55f, rng.Next(1000));
            if (lastBar)
            {
                // A roll of three rising hits at beats 3.25, 3.5 and 3.75 (levels 0.25, 0.33,
                // 0.41) leads back into the start of the loop.
                for (int s = 0; s < 3; s++) m.Snare(b0 + 3.25f + s * 0.25f, 0.25f + s * 0.08f, rng.Next(1000));
            }

            for (int s = 0; s < 16; s++)
            {
                // Sixteenths 2, 6, 10 and 14 lie halfway between the kicks; in every second bar
                // they become open hats.
                bool offbeat = s % 4 == 2;
                if (offbeat && bar % 2 == 1) m.Hat(b0 + s * 0.25f, 0.1f, true, rng.Next(1000));
                else m.Hat(b0 + s * 0.25f, s % 2 == 0 ? 0.07f : 0.04f, false, rng.Next(1000));
            }

            for (int e = 0; e < 8; e++)
            {
                int note = bass[e] switch { 1 => chord[0], 2 => chord[2], _ => chord[0] - 12 };
                // A further octave is taken off here, so the values above are not the sounding
                // pitches. With key 40 on degree 0 the chord is 52, 55, 59, and the root, octave
                // and fifth sound at 28, 40 and 47.
                m.Bass(b0 + e * 0.5f, 0.42f, note - 12, 0.55f, soft: false);
            }

            if (stabs)
            {
                for (int b = 0; b < 4; b++)
                    for (int c = 0; c < 3; c++) m.Pluck(b0 + b + 0.5f, 0.22f, chord[c] + 12, 0.09f, Waveform.Saw);
            }
            else
            {
                for (int c = 0; c < 3; c++) up[c] = chord[c] + 12;
                m.Pad(b0, 4f, up, 0.08f);
            }

            // The melody waits for the second half, so 8 bars bring it in at bar index 4; pieces
            // under four bars have it throughout.
            if (bar >= bars / 2 || bars < 4)
            {
                // Even bars play motif steps 0 to 7 and odd bars 8 to 15. The motif is tied to the
                // key and does not follow the chord.
                int half = bar % 2 * 8;
                for (int e = 0; e < 8; e++)
                {
                    int n = motif[half + e];
                    if (n >= 0) m.Lead(b0 + e * 0.5f, 0.4f, key + 24 + n, 0.12f);
                }
            }
        }
    }

    private static void ComposeVictory(MusicBuffer m, ref SynthRandom rng)
    {
        int key = 60 + rng.Next(5);
        Span<int> chord = stackalloc int[4];
        // Three chords of 1.5 beats each fill beats 0 to 4.5, where the held final chord begins.
        // The bar count has no say here: even a one-bar buffer lasts about 3.4 s at 132 bpm, and
        // the final chord starts at about 2.05 s.
        ReadOnlySpan<int> degrees = stackalloc int[] { 0, 3, 4 };
        for (int c = 0; c < degrees.Length; c++)
        {
            Triad(MajorScale, degrees[c], key, chord);
            float b0 = c * 1.5f;
            for (int e = 0; e < 3; e++) m.Pluck(b0 + e * 0.5f, 0.5f, chord[e] + 12, 0.25f, Waveform.Square);
            m.Bass(b0, 1.4f, chord[0] - 12, 0.5f, soft: true);
            m.Snare(b0, 0.2f, rng.Next(1000));
        }

        Triad(MajorScale, 0, key, chord);
        float end = 4.5f;
        m.Kick(end, 0.9f);
        m.Hat(end, 0.35f, true, rng.Next(1000));
        for (int c = 0; c < 3; c++) m.Lead(end, 2.2f, chord[c] + 12, 0.16f);
        m.Pad(end, 2.4f, chord[..3], 0.14f);

        m.Bass(end, 2.4f, chord[0] - 12, 0.55f, soft: true);
    }

    /// <summary>Root, third and fifth (plus the octave) of the chord on a scale degree, as MIDI notes.</summary>
    private static void Triad(int[] scale, int degree, int key, Span<int> notes)
    {
        // Stacks every other scale step, moving up an octave when the degree passes 6. In major
        // with key 48, degree 5 takes steps 5, 7 and 9, giving 57, 60 and 64. The degree must not
        // be negative, and notes needs room for four entries.
        for (int i = 0; i < 3; i++)
        {
            int d = degree + i * 2;
            notes[i] = key + scale[d % 7] + 12 * (d / 7);
        }

        notes[3] = notes[0] + 12;
    }

    /// <summary>
    /// A buffer of music with the instruments that play into it, timed in beats. Every note is rendered once
    /// per distinct sound (same instrument, pitch and length) and then mixed in at each place it is played,
    /// which makes a whole piece in a few milliseconds.
    /// </summary>
    private sealed class MusicBuffer
    {
        private const int Variants = 4;

        public readonly float[] Buf;
        private readonly int sr;
        private readonly bool wrap;
        private readonly float beat;
        /// <summary>
        /// Lives as long as one piece, so tempo and sample rate need no place in the key.
        /// </summary>
        private readonly Dictionary<NoteKey, float[]> cache = new();

        public MusicBuffer(float[] buf, int sampleRate, bool wrap, float beatSeconds)
        {
            Buf = buf;
            sr = sampleRate;
            this.wrap = wrap;
            beat = beatSeconds;
        }

        /// <summary>
        /// Fields change meaning with the instrument: Pitch is a MIDI note, the open flag of a hat
        /// or the packed notes of a pad, and Flavour is a drum variant, the soft flag or a
        /// waveform. Anything that alters the rendered samples must be in the key, or two different
        /// sounds would share one cache entry. Loudness stays out because Mix applies it.
        /// </summary>
        private readonly record struct NoteKey(int Instrument, int Pitch, int Length, int Flavour);

        public void Kick(float beats, float amp) => Mix(beats, Note(new NoteKey(0, 0, 0, 0)), amp);

        /// <summary>Drum hits come in a few variants chosen by <paramref name="seed"/>, so repeats are not identical.</summary>
        public void Snare(float beats, float amp, int seed) => Mix(beats, Note(new NoteKey(1, 0, 0, seed % Variants)), amp);

        public void Hat(float beats, float amp, bool open, int seed) => Mix(beats, Note(new NoteKey(2, open ? 1 : 0, 0, seed % Variants)), amp);

        public void Bass(float beats, float lengthBeats, int midi, float amp, bool soft) =>
            Mix(beats, Note(new NoteKey(3, midi, Milli(lengthBeats), soft ? 1 : 0)), amp);

        /// <summary>A sustained chord (up to three notes) of detuned saws through one soft low pass.</summary>
        public void Pad(float beats, float lengthBeats, ReadOnlySpan<int> midi, float amp)
        {
            // Packs one note per byte to fit the key's single integer: 48, 52, 55 becomes 48 + 52
            // * 256 + 55 * 65536 = 3617840. A zero byte marks an empty slot, which RenderPad
            // skips.
            int packed = 0;
            for (int i = 0; i < midi.Length && i < 3; i++) packed |= (midi[i] & 0xFF) << (8 * i);
            Mix(beats, Note(new NoteKey(4, packed, Milli(lengthBeats), 0)), amp);
        }

        public void Pluck(float beats, float lengthBeats, int midi, float amp, Waveform wave) =>
            Mix(beats, Note(new NoteKey(5, midi, Milli(lengthBeats), (int)wave)), amp);

        public void Lead(float beats, float lengthBeats, int midi, float amp) => Mix(beats, Note(new NoteKey(6, midi, Milli(lengthBeats), 0)), amp);

        /// <summary>
        /// Thousandths of a beat as an integer, so lengths compare exactly as cache keys; 0.42
        /// becomes 420, and Note turns it back into seconds.
        /// </summary>
        private static int Milli(float beats) => (int)MathF.Round(beats * 1000f);

        private int At(float beats) => (int)MathF.Round(beats * beat * sr);

        // A looping piece wraps its ringing tails round to the start; a one-off one cuts them at the end.
        private void Mix(float beats, float[] note, float amp)
        {
            // The start is taken modulo the length even when wrapping is off, so a one-off piece
            // must start its notes inside the buffer; only its tails are cut. In a loop, a
            // four-beat pad begun in the last bar carries its release on from index 0.
            int len = Buf.Length;
            int idx = At(beats) % len;
            for (int s = 0; s < note.Length; s++, idx++)
            {
                if (idx >= len)
                {
                    if (!wrap) return;
                    idx = 0;
                }

                Buf[idx] += note[s] * amp;
            }
        }

        private float[] Note(NoteKey key)
        {
            // The returned array is shared by every later use of the same key, so callers must
            // only read it. The instrument numbers below must match those used by the play methods
            // above.
            if (cache.TryGetValue(key, out var note)) return note;
            float gate = key.Length / 1000f * beat;
            note = key.Instrument switch
            {
                0 => RenderKick(),
                1 => RenderSnare(key.Flavour),
                2 => RenderHat(key.Pitch == 1, key.Flavour),
                3 => RenderBass(key.Pitch, gate, key.Flavour == 1),
                4 => RenderPad(key.Pitch, gate),
                5 => RenderPluck(key.Pitch, gate, (Waveform)key.Flavour),
                _ => RenderLead(key.Pitch, gate),
            };
            cache[key] = note;
            return note;
        }

        private float[] RenderKick()
        {
            var o = new float[SynthDsp.Samples(0.4f, sr)];
            double phase = 0;
            // Exponential decays stepped by a constant factor per sample.
            float sweep = 1f, level = 1f;
            // Multiplying by exp(-1 / (tau * rate)) each sample falls to 1/e after tau seconds,
            // which avoids an Exp call per sample. The pitch drops from 155 Hz towards 45 Hz with
            // a 35 ms constant, and the level fades over 130 ms.
            float sweepK = MathF.Exp(-1f / (0.035f * sr)), levelK = MathF.Exp(-1f / (0.13f * sr));
            for (int s = 0; s < o.Length; s++)
            {
                float v = SynthDsp.Sin(phase) * level;
                // A click on the attack: 40 samples of alternating sign that fade to zero, about
                // 1.25 ms at 32000 Hz.
                if (s < 40) v += (s % 2 == 0 ? 0.3f : -0.3f) * (1f - s / 40f);
                phase += (45f + 110f * sweep) / sr;
                sweep *= sweepK;
                level *= levelK;
                o[s] = v;
            }

            return o;
        }

        private float[] RenderSnare(int variant)
        {
            var o = new float[SynthDsp.Samples(0.25f, sr)];
            // Seeded by the variant alone, so a variant sounds the same in every piece at a given
            // sample rate.
            var rng = new SynthRandom(variant + 17);
            var hp = new OnePole();
            hp.Tune(1500f, sr);
            double phase = 0;
            float toneLevel = 0.6f, noiseLevel = 1f;
            float toneK = MathF.Exp(-1f / (0.04f * sr)), noiseK = MathF.Exp(-1f / (0.07f * sr));
            for (int s = 0; s < o.Length; s++)
            {
                float tone = SynthDsp.Sin(phase) * toneLevel;
                // Phase counts cycles, not radians. The constant is a double because an integer
                // division by the sample rate would give zero and freeze the tone.
                phase += 185.0 / sr;
                o[s] = tone + hp.High(rng.NextSigned()) * noiseLevel;
                toneLevel *= toneK;
                noiseLevel *= noiseK;
            }

            return o;
        }

        private float[] RenderHat(bool open, int variant)
        {
            var o = new float[SynthDsp.Samples(open ? 0.3f : 0.06f, sr)];
            var rng = new SynthRandom(variant + 31);
            var svf = new Svf();
            // The cutoff is capped at 0.4 of the sample rate to stay below half of it; at 16000 Hz
            // it becomes 6400 Hz.
            svf.Tune(Math.Min(8000f, sr * 0.4f), 0.8f, sr);
            float level = 1f, k = MathF.Exp(-1f / ((open ? 0.09f : 0.018f) * sr));
            for (int s = 0; s < o.Length; s++)
            {
                svf.Process(rng.NextSigned());
                o[s] = svf.High * level;
                level *= k;
            }

            return o;
        }

        private float[] RenderBass(int midi, float gate, bool soft)
        {
            var env = soft ? new Envelope(0.01f, 0.3f, 0.6f, 0.08f) : new Envelope(0.003f, 0.12f, 0.5f, 0.04f);
            // The gate is the held time, and the release is added so that the tail is rendered too
            // and rings into whatever follows.
            var o = new float[SynthDsp.Samples(gate + env.Release, sr)];
            double inc = SynthDsp.NoteHz(midi) / sr;
            var svf = new Svf();
            double phase = 0;
            for (int s = 0; s < o.Length; s++)
            {
                float t = s / (float)sr;
                // The cutoff falls from 750 to 250 Hz when soft and from 2100 to 300 Hz when hard.
                // Retuning every 32 samples saves work, and the one at sample 0 sets the filter
                // before its first use.
                if ((s & 31) == 0) svf.Tune((soft ? 250f : 300f) + (soft ? 500f : 1800f) * MathF.Exp(-t / 0.09f), soft ? 0.7f : 1.4f, sr);
                svf.Process(SynthDsp.Osc(Waveform.Saw, phase, inc) * 0.6f + SynthDsp.Sin(phase) * 0.7f);
                phase += inc;
                o[s] = svf.Low * env.Evaluate(t, gate);
            }

            return o;
        }

        private float[] RenderPad(int packed, float gate)
        {
            var env = Envelope.Pad;
            var o = new float[SynthDsp.Samples(gate + env.Release, sr)];
            // Room for three notes with two oscillators each; oscs counts the filled entries.
            Span<double> inc = stackalloc double[6];
            Span<double> ph = stackalloc double[6];
            int oscs = 0;
            for (int v = 0; v < 3; v++)
            {
                int midi = (packed >> (8 * v)) & 0xFF;
                if (midi == 0) continue;
                float f = SynthDsp.NoteHz(midi);
                // Each note is a pair tuned 0.4 percent up and down, so 220 Hz becomes 220.88 and
                // 219.12 Hz and beats slowly at 1.76 Hz. The staggered start phases keep the saws
                // from all jumping together.
                inc[oscs] = f * 1.004 / sr;
                ph[oscs++] = 0.11 * v;
                inc[oscs] = f * 0.996 / sr;
                ph[oscs++] = 0.37 + 0.11 * v;
            }

            var svf = new Svf();
            svf.Tune(1300f, 0.7f, sr);
            for (int s = 0; s < o.Length; s++)
            {
                float osc = 0f;
                for (int k = 0; k < oscs; k++)
                {
                    osc += SynthDsp.Osc(Waveform.Saw, ph[k], inc[k]);
                    double p = ph[k] + inc[k];
                    // One subtraction is enough to keep the phase below 1, as a step is far less
                    // than a whole cycle.
                    ph[k] = p >= 1.0 ? p - 1.0 : p;
                }

                svf.Process(osc);
                o[s] = svf.Low * env.Evaluate(s / (float)sr, gate);
            }

            return o;
        }

        private float[] RenderPluck(int midi, float gate, Waveform wave)
        {
            var env = new Envelope(0.002f, 0.25f, 0.1f, 0.08f);
            var o = new float[SynthDsp.Samples(gate + env.Release, sr)];
            double inc = SynthDsp.NoteHz(midi) / sr;
            var svf = new Svf();
            double phase = 0;
            for (int s = 0; s < o.Length; s++)
            {
                float t = s / (float)sr;
                // The bright attack closes from 4400 Hz towards 900 Hz with a 60 ms constant,
                // which gives the plucked character.
                if ((s & 31) == 0) svf.Tune(900f + 3500f * MathF.Exp(-t / 0.06f), 0.9f, sr);
                svf.Process(SynthDsp.Osc(wave, phase, inc));
                phase += inc;
                o[s] = svf.Low * env.Evaluate(t, gate);
            }

            return o;
        }

        private float[] RenderLead(int midi, float gate)
        {
            var env = new Envelope(0.01f, 0.1f, 0.7f, 0.12f);
            var o = new float[SynthDsp.Samples(gate + env.Release, sr)];
            float f = SynthDsp.NoteHz(midi);
            var lp = new OnePole();
            lp.Tune(3000f, sr);
            double phase = 0, phase2 = 0;
            for (int s = 0; s < o.Length; s++)
            {
                float t = s / (float)sr;
                // Vibrato fades in on longer notes.
                double inc = f * (1f + 0.006f * MathF.Min(1f, t * 3f) * SynthDsp.Sin(5.5f * t)) / sr;
                float osc = SynthDsp.Osc(Waveform.Square, phase, inc) * 0.6f + SynthDsp.Osc(Waveform.Triangle, phase2, inc * 2) * 0.3f;
                phase += inc;
                // The triangle runs at twice the step, an octave above the square, and follows the
                // same vibrato.
                phase2 += inc * 2;
                o[s] = lp.Low(osc) * env.Evaluate(t, gate);
            }

            return o;
        }
    }
}
