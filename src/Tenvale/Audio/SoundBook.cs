/*
 * Builds the game's audio from formulas, with no sound files. A table maps each clip name to a
 * function that calls Render, directly or through Arpeggio, Fanfare or Music; Render hands a
 * Voices mixer to the recipe, then scales the float mix and converts it to 16-bit samples.
 * RegisterClips gives the engine delegates that lead to Samples, which runs a recipe on first
 * request and caches the result under a lock. Recipes only add into their own buffer, so
 * overlapping voices simply sum.
 */
using Tenvale.Engine;

namespace Tenvale.Audio;

/// <summary>
/// Every sound of the game, synthesised when first asked for: short tones and chimes for the
/// effects and a quiet looping tune for "Sound/Bgm". Samples are 16-bit mono at <see cref="SampleRate"/>.
/// </summary>
public static class SoundBook
{
    public const int SampleRate = 22050;
    public const string MusicName = "Bgm";

    /// <summary>The one-shot effects, by the name that follows "Sound/".</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
    [
        "button", "start", "combo", "streak", "DaliyWinEnd", "score_combo", "fail_0", "fail_1", "GameEnd",
        "iceClear", "singleClear", "putDown", "PutBack", "PutPress", "newRecord", "scoreUpdate", "over",
        "rotation", "refresh", "great", "good", "amazing", "excellent", "open_shop",
        "streak2", "streak3", "streak4", "streak5", "streak6", "streak7", "streak8",
    ];

    /// <summary>
    /// Holds recipes only, so building the table renders no audio. It isn't changed afterwards and
    /// is read without the lock.
    /// </summary>
    private static readonly Dictionary<string, Func<short[]>> s_makers = BuildMakers();
    /// <summary>
    /// Read and written only while holding s_lock.
    /// </summary>
    private static readonly Dictionary<string, short[]> s_cache = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    /// <summary>
    /// Registers every clip under "Sound/NAME" in the engine's resources; samples are made on first play.
    /// Call after the engine host is made (it starts with empty resources).
    /// </summary>
    public static void RegisterClips()
    {
        foreach (var name in s_makers.Keys)
        {
            var n = name;
            // The names come from s_makers itself, so the empty fallback only satisfies the
            // nullable return type of Samples.
            Resources.Register("Sound/" + n, () => new AudioClip(n, SampleRate, 1, () => Samples(n) ?? []));
        }
    }

    /// <summary>True for the music and every effect name (case matters).</summary>
    public static bool Has(string name) => s_makers.ContainsKey(name);

    /// <summary>The samples of a clip, made once; null for a name the game has no sound for.</summary>
    public static short[]? Samples(string name)
    {
        if (!s_makers.TryGetValue(name, out var make))
        {
            return null;
        }
        // Rendering happens inside the lock, so two threads asking for one clip make it once,
        // while requests for other clips wait too.
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(name, out var samples))
            {
                samples = make();
                s_cache[name] = samples;
            }
            // This is the cached array itself, so a caller that writes to it changes every later
            // play.
            return samples;
        }
    }

    /// <summary>Little-endian PCM16 bytes, as sound devices take them.</summary>
    public static byte[] ToPcm16Bytes(ReadOnlySpan<short> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Low byte first: sample -2 (0xFFFE) becomes FE, FF.
            bytes[2 * i] = (byte)samples[i];
            bytes[2 * i + 1] = (byte)(samples[i] >> 8);
        }
        return bytes;
    }

    // Notes as semitones from A4 (440 Hz).
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
    /// <summary>
    /// C4 at -9 works out at about 261.6 Hz. Subtracting 12 from a name drops it an octave.
    /// </summary>
    private const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2, C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15, D6 = 17, E6 = 19, G6 = 22;

    /// <summary>
    /// EffectNames is a separate hand-kept list, so a new effect has to be added in both places
    /// under the same spelling and case.
    /// </summary>
    private static Dictionary<string, Func<short[]>> BuildMakers()
    {
        var m = new Dictionary<string, Func<short[]>>(StringComparer.Ordinal)
        {
            [MusicName] = Music,
            ["button"] = () => Render(0.09f, b => b.Tone(0, Note(E5), 0.08f, 0.5f, glideTo: Note(C5), decay: 40f)),
            ["start"] = () => Arpeggio([C5, E5, G5, C6], 0.09f, 0.6f),
            ["combo"] = () => Arpeggio([E5, G5, C6], 0.06f, 0.45f),
            ["streak"] = () => Render(0.5f, b => b.Chime(0, Note(G5), 0.45f, 0.5f)),
            ["DaliyWinEnd"] = () => Fanfare([C5, E5, G5, C6], 1.2f),
            ["score_combo"] = () => Render(0.5f, b => { b.Chime(0, Note(C6), 0.35f, 0.4f); b.Chime(0.08f, Note(E6), 0.35f, 0.35f); }),
            ["fail_0"] = () => Arpeggio([G4, E4, C4], 0.22f, 0.5f, soft: true),
            ["fail_1"] = () => Render(0.9f, b => b.Tone(0, Note(C5), 0.85f, 0.35f, glideTo: Note(C4), decay: 3f, warm: true)),
            ["GameEnd"] = () => Arpeggio([G5, E5, C5, G4], 0.16f, 0.5f, soft: true),
            ["iceClear"] = () => Render(0.6f, b => { b.Noise(0, 0.12f, 0.25f, bright: true); b.Chime(0.02f, Note(E6), 0.5f, 0.4f); b.Chime(0.07f, Note(G6), 0.45f, 0.3f); }),
            ["singleClear"] = () => Render(0.55f, b => { b.Tone(0, Note(C5), 0.18f, 0.35f, glideTo: Note(C6), decay: 8f); b.Chime(0.12f, Note(G5), 0.4f, 0.45f); }),
            ["putDown"] = () => Render(0.14f, b => { b.Tone(0, Note(A4 - 12), 0.12f, 0.7f, glideTo: Note(E4 - 12), decay: 30f, warm: true); b.Noise(0, 0.03f, 0.2f, bright: false); }),
            ["PutBack"] = () => Render(0.2f, b => { b.Tone(0, Note(E4), 0.18f, 0.5f, glideTo: Note(A4 - 12), decay: 18f, warm: true); b.Noise(0, 0.08f, 0.15f, bright: false); }),
            ["PutPress"] = () => Render(0.1f, b => b.Tone(0, Note(C5), 0.08f, 0.45f, glideTo: Note(G5), decay: 30f)),
            ["newRecord"] = () => Fanfare([G4, C5, E5, G5, C6], 1.4f),
            ["scoreUpdate"] = () => Render(0.06f, b => b.Tone(0, Note(A5), 0.05f, 0.3f, decay: 60f)),
            ["over"] = () => Render(1.0f, b => { b.Tone(0, Note(E4), 0.9f, 0.3f, decay: 3f, warm: true); b.Tone(0, Note(C4), 0.9f, 0.3f, decay: 3f, warm: true); }),
            ["rotation"] = () => Render(0.16f, b => { b.Noise(0, 0.12f, 0.18f, bright: true); b.Tone(0, Note(G4), 0.12f, 0.35f, glideTo: Note(D5), decay: 20f); }),
            ["refresh"] = () => Render(0.6f, b => { for (var i = 0; i < 5; i++) { b.Tone(i * 0.05f, Note(C5 + 2 * i), 0.08f, 0.3f, decay: 25f); } b.Chime(0.28f, Note(C6), 0.3f, 0.35f); }),
            ["good"] = () => Arpeggio([C5, G5], 0.08f, 0.5f),
            ["great"] = () => Arpeggio([C5, E5, G5], 0.07f, 0.5f),
            ["amazing"] = () => Arpeggio([C5, E5, G5, C6, E6], 0.06f, 0.5f),
            ["excellent"] = () => Arpeggio([G4, C5, E5, G5, C6], 0.06f, 0.55f),
            ["open_shop"] = () => Render(0.7f, b => { int[] notes = [E6, G6, C6, E6, G6]; for (var i = 0; i < notes.Length; i++) { b.Chime(i * 0.06f, Note(notes[i]), 0.3f, 0.3f); } }),
        };
        // One root for each of streak2 to streak8, rising with the streak: streak5 uses ladder[3],
        // G5.
        int[] ladder = [C5, D5, E5, G5, A5, C6, D6];
        for (var n = 2; n <= 8; n++)
        {
            // Read into a local on each pass because the lambda runs later; capturing n instead
            // would see its final value, 9, and index past the ladder.
            var root = ladder[n - 2];
            // The second chime is seven semitones up, a perfect fifth, and starts 0.07 s later.
            m["streak" + n] = () => Render(0.6f, b => { b.Chime(0, Note(root), 0.4f, 0.45f); b.Chime(0.07f, Note(root + 7), 0.45f, 0.35f); });
        }
        return m;
    }

    /// <summary>
    /// The extra half second lets the last note ring out: it starts one step before the notes'
    /// total and lasts at most 0.45 s, or step + 0.3 s when soft.
    /// </summary>
    private static short[] Arpeggio(int[] notes, float step, float volume, bool soft = false) =>
        Render(step * notes.Length + 0.5f, b =>
        {
            for (var i = 0; i < notes.Length; i++)
            {
                if (soft)
                {
                    b.Tone(i * step, Note(notes[i]), step + 0.3f, volume * 0.8f, decay: 6f, warm: true);
                }
                else
                {
                    b.Chime(i * step, Note(notes[i]), 0.45f, volume);
                }
            }
        });

    private static short[] Fanfare(int[] notes, float length) =>
        Render(length, b =>
        {
            for (var i = 0; i < notes.Length; i++)
            {
                b.Chime(i * 0.09f, Note(notes[i]), 0.5f, 0.45f);
            }
            // The first three notes are held as a chord once the run is over. Four notes with
            // length 1.2 give hold = 0.36 and a chord of 0.84 s, so length must exceed hold for
            // the chord to sound.
            var hold = notes.Length * 0.09f;
            foreach (var n in notes.Take(3))
            {
                b.Tone(hold, Note(n), length - hold, 0.18f, decay: 2.5f, warm: true);
            }
        });

    /// <summary>A calm loop of 16 bars: soft chord pads under a bell melody, rendered so its tail wraps into its start.</summary>
    private static short[] Music()
    {
        const float beat = 0.5f;               // 120 beats a minute
        const int bars = 8;
        // 8 bars of 4 beats at 0.5 s make 16 s, or 352,800 samples.
        var length = bars * 4 * beat;
        int[][] chords = [[C4, E4, G4], [A4 - 12, C4, E4], [F4 - 12, A4 - 12, C4], [G4 - 12, B4 - 12, D4]];
        // One entry per beat, 32 for the 8 bars, with -99 marking a rest. Entries past that would
        // wrap onto the start of the loop.
        int[] melody = [E5, G5, A5, G5, E5, D5, C5, D5, E5, G5, C6, A5, G5, E5, D5, -99,
                        C5, E5, G5, E5, A5, G5, E5, D5, C5, D5, E5, G5, E5, D5, C5, -99];
        return Render(length, b =>
        {
            for (var bar = 0; bar < bars; bar++)
            {
                // The four chords are played through twice.
                var chord = chords[bar % chords.Length];
                foreach (var n in chord)
                {
                    b.Pad(bar * 4 * beat, Note(n), 4 * beat, 0.07f);
                }
                // A bass note an octave below the chord's first note, struck once per bar.
                b.Tone(bar * 4 * beat, Note(chord[0] - 12), 4 * beat, 0.08f, decay: 1.2f, warm: true);
            }
            for (var i = 0; i < melody.Length; i++)
            {
                if (melody[i] != -99)
                {
                    // Each chime lasts 0.9 s against a 0.5 s beat, so neighbouring notes overlap.
                    b.Chime(i * beat, Note(melody[i]), 0.9f, 0.12f);
                }
            }
        }, wrap: true, peak: 0.35f);
    }

    /// <summary>
    /// Runs a recipe into a fresh float buffer, so a mix may go past 1 before it is measured and
    /// scaled. With wrap the end fade is left out, since it would put a dip in the loop.
    /// </summary>
    private static short[] Render(float seconds, Action<Voices> play, bool wrap = false, float peak = 0.7f)
    {
        var buffer = new float[(int)(seconds * SampleRate)];
        play(new Voices(buffer, wrap));
        // Starts just above zero so that a silent buffer doesn't divide by zero.
        var max = 1e-6f;
        foreach (var v in buffer)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        // Gain only turns loud mixes down: a top of 1.4 with peak 0.7 is halved, while a top of
        // 0.5 stays as it is, keeping quiet effects quiet.
        var gain = MathF.Min(1f, peak / max) * short.MaxValue;
        var samples = new short[buffer.Length];
        var fade = Math.Min(buffer.Length, SampleRate / 200); // 5 ms at the end keeps one-shots from clicking
        for (var i = 0; i < buffer.Length; i++)
        {
            var v = buffer[i] * gain;
            if (!wrap && i >= buffer.Length - fade)
            {
                // Falls in a line from full level to 1/110 on the last sample, for buffers longer
                // than the fade.
                v *= (buffer.Length - i) / (float)fade;
            }
            samples[i] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return samples;
    }

    /// <summary>Adds voices into a buffer; with wrap, sound past the end comes back at the start (for loops).</summary>
    private sealed class Voices(float[] buffer, bool wrap)
    {
        /// <summary>
        /// Must not be zero, because the shifts and XORs in Noise would then yield zero for ever.
        /// Each Render starts from the same seed, so a clip sounds the same on every run.
        /// </summary>
        private uint _noise = 0x9E3779B9u;

        /// <summary>
        /// Samples past the end are dropped for one-shots. For loops the remainder folds them back,
        /// even over more than one length.
        /// </summary>
        private void Add(int i, float v)
        {
            if (i < buffer.Length)
            {
                buffer[i] += v;
            }
            else if (wrap)
            {
                buffer[i % buffer.Length] += v;
            }
        }

        /// <summary>A plucked tone with a quick attack and an exponential fall; optional pitch glide.</summary>
        public void Tone(float at, float freq, float dur, float vol, float glideTo = 0f, float decay = 8f, bool warm = false)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(dur * SampleRate);
            // Phase is summed step by step, so a gliding pitch stays continuous; it is a double to
            // limit rounding drift in long tones.
            var phase = 0.0;
            for (var k = 0; k < n; k++)
            {
                var t = k / (float)SampleRate;
                // A glideTo of 0 means a steady pitch. Otherwise the frequency moves linearly in
                // Hz: "button" goes from about 659 to 523 and passes 591 halfway.
                var f = glideTo > 0f ? freq + (glideTo - freq) * (k / (float)n) : freq;
                phase += 2 * Math.PI * f / SampleRate;
                // Three factors: a 4 ms rise, the exponential fall, and a 10 ms closing ramp that
                // stops a slowly decaying tone from clicking when dur cuts it off.
                var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-decay * t) * MathF.Min(1f, (n - k) / (0.01f * SampleRate));
                var s = MathF.Sin((float)phase);
                if (warm)
                {
                    // The weights add up to 1, so the octave overtone adds colour without raising
                    // the peak above vol.
                    s = 0.8f * s + 0.2f * MathF.Sin((float)(2 * phase));
                }
                Add(start + k, vol * env * s);
            }
        }

        /// <summary>A bell: inharmonic partials that die away at their own rates.</summary>
        public void Chime(float at, float freq, float dur, float vol)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(dur * SampleRate);
            for (var k = 0; k < n; k++)
            {
                var t = k / (float)SampleRate;
                var attack = MathF.Min(1f, t / 0.002f);
                // The last 20 ms ramp down because the partials have not quite reached zero by
                // then.
                var tail = MathF.Min(1f, (n - k) / (0.02f * SampleRate));
                var w = 2f * MathF.PI * freq * t;
                // Decay is relative to dur, so a longer chime rings proportionally longer. The
                // fundamental is down to e^-5, about 0.7%, at the end, and the higher partials
                // fade sooner. The ratios 2.01 and 3.98 sit just off whole numbers, which gives
                // the bell colour.
                var s = MathF.Sin(w) * MathF.Exp(-5f * t / dur)
                      + 0.4f * MathF.Sin(2.01f * w) * MathF.Exp(-9f * t / dur)
                      + 0.15f * MathF.Sin(3.98f * w) * MathF.Exp(-16f * t / dur);
                Add(start + k, vol * attack * tail * s);
            }
        }

        /// <summary>A soft swelling pad note for the music.</summary>
        public void Pad(float at, float freq, float dur, float vol)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(dur * SampleRate);
            for (var k = 0; k < n; k++)
            {
                var t = k / (float)SampleRate;
                // Squared when added, so the note swells from zero to full at mid-length and back:
                // a quarter of the way in, the level is 0.5. Pads in successive bars thus meet in
                // silence, without clicks.
                var env = MathF.Sin(MathF.PI * k / n);
                var w = 2f * MathF.PI * freq * t;
                // The 1.003 partial is slightly detuned and beats slowly against the first, about
                // 0.8 times a second at C4.
                var s = MathF.Sin(w) + 0.3f * MathF.Sin(w * 1.003f + 0.5f) + 0.1f * MathF.Sin(2f * w);
                Add(start + k, vol * env * env * s);
            }
        }

        /// <summary>A short burst of noise: bright for glass and swishes, dull for thumps.</summary>
        public void Noise(float at, float dur, float vol, bool bright)
        {
            var start = (int)(at * SampleRate);
            var n = (int)(dur * SampleRate);
            var low = 0f;
            for (var k = 0; k < n; k++)
            {
                // A 32-bit xorshift step. The state carries over between calls, so two bursts in
                // one clip differ.
                _noise ^= _noise << 13;
                _noise ^= _noise >> 17;
                _noise ^= _noise << 5;
                // Maps the unsigned state onto -1..1.
                var white = (_noise / (float)uint.MaxValue) * 2f - 1f;
                // A one-pole low-pass that follows the noise by 60% or 8% per sample. Bright keeps
                // what the filter misses, the highs; dull keeps the smoothed part.
                low += (white - low) * (bright ? 0.6f : 0.08f);
                var s = bright ? white - low : low;
                // The fall is tied to the burst's length, reaching about e^-6 at its end whatever
                // dur is, with a 5 ms ramp to close.
                var env = MathF.Exp(-6f * k / n) * MathF.Min(1f, (n - k) / (0.005f * SampleRate));
                Add(start + k, vol * env * s);
            }
        }
    }
}
