/*
 * Builds named mono clips from code: a recipe table maps a name to a synth method and a loop flag.
 * A property goes through Make, which caches one lazily built clip per name, while Synthesize
 * looks up the recipe, runs it and hands the float buffer to ToPcm. ToPcm makes the ends
 * click-free, then scales to a common peak, so levels inside a synth method only matter relative
 * to one another. Loop recipes must produce a buffer that joins up end to start, through whole
 * cycles, wrapped writes and two-lap filtering. Noise and random choices come from fixed seeds,
 * which keeps the output repeatable.
 */
using System.Collections.Concurrent;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// Every sound of the game, synthesized at start-up (22050 Hz mono, deterministic). Loops (<see cref="IsLoop"/>) repeat
/// without a click: their waveform is periodic over the clip and the clip starts at a zero crossing.
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Converts seconds to sample counts throughout, and is also stamped on the clips. Tones and
    /// filter frequencies must stay below half of it, 11025 Hz.
    /// </summary>
    public const int SampleRate = 22050;
    const float Tau = MathF.Tau;

    /// <summary>
    /// Holds Lazy wrappers rather than clips because GetOrAdd may run its factory on several
    /// threads at once. Only the stored wrapper has its Value read, so a race cannot synthesize the
    /// same sound twice.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> s_cache = new();

    /// <summary>
    /// The key doubles as the clip's name, which is how IsLoop finds the flag again. A new sound
    /// needs an entry here plus a property and a place in All; marking a recipe as a loop demands a
    /// periodic buffer.
    /// </summary>
    static readonly Dictionary<string, (Func<float[]> synth, bool loop)> s_recipes = new()
    {
        ["engineIdle"] = (SynthEngine, true),
        ["buttonClick"] = (SynthClick, false),
        ["fuelLowBeep"] = (SynthBeep, false),
        ["gearUp"] = (() => SynthGear(true), false),
        ["gearDown"] = (() => SynthGear(false), false),
        ["airBrake"] = (SynthAirBrake, false),
        ["hitchClunk"] = (SynthHitch, false),
        ["fuelPumpLoop"] = (SynthPump, true),
        ["coinJingle"] = (SynthCoin, false),
        ["menuMusic"] = (SynthMusic, true),
        ["countdownTick"] = (SynthTick, false),
        ["introSting"] = (SynthSting, false),
    };

    /// <summary>Names of every sound, as used by <see cref="Synthesize"/> and the clips' names.</summary>
    public static IReadOnlyCollection<string> Names => s_recipes.Keys;

    /// <summary>Makes a fresh clip of a named sound (the properties below hand out one shared clip each).</summary>
    public static AudioClip Synthesize(string name)
    {
        // An unknown name throws KeyNotFoundException here, before anything is synthesized.
        var (synth, loop) = s_recipes[name];
        return new AudioClip(name, SampleRate, ToPcm(synth(), loop));
    }

    /// <summary>
    /// The first call for a name pays the synthesis cost on the calling thread; later calls return
    /// the same clip.
    /// </summary>
    static AudioClip Make(string name) => s_cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Synthesize(n))).Value;

    /// <summary>Diesel idle at about 600 rpm, 1 s loop; play it faster for higher revs.</summary>
    public static AudioClip EngineIdle => Make("engineIdle");
    public static AudioClip ButtonClick => Make("buttonClick");
    /// <summary>Two short warning beeps.</summary>
    public static AudioClip FuelLowBeep => Make("fuelLowBeep");
    public static AudioClip GearUp => Make("gearUp");
    public static AudioClip GearDown => Make("gearDown");
    public static AudioClip AirBrake => Make("airBrake");
    public static AudioClip HitchClunk => Make("hitchClunk");
    /// <summary>Fuel pump motor and flow, 2 s loop.</summary>
    public static AudioClip FuelPumpLoop => Make("fuelPumpLoop");
    public static AudioClip CoinJingle => Make("coinJingle");
    /// <summary>Menu music: 16 bars at 120 bpm (32 s), chords, bass, melody and drums; loops seamlessly.</summary>
    public static AudioClip MenuMusic => Make("menuMusic");
    public static AudioClip CountdownTick => Make("countdownTick");
    /// <summary>Short fanfare for the splash clip.</summary>
    public static AudioClip IntroSting => Make("introSting");

    /// <summary>
    /// Reading this synthesizes whatever is not cached yet, so it can serve to warm the cache. The
    /// list is new on each read, the clips in it are shared.
    /// </summary>
    public static IReadOnlyList<AudioClip> All =>
        [EngineIdle, ButtonClick, FuelLowBeep, GearUp, GearDown, AirBrake, HitchClunk, FuelPumpLoop, CoinJingle, MenuMusic, CountdownTick, IntroSting];

    /// <summary>Whether a clip is meant to repeat (engine, pump, music).</summary>
    public static bool IsLoop(AudioClip clip) => s_recipes.TryGetValue(clip.Name, out var r) && r.loop;

    // ---------------------------------------------------------------- helpers

    static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    /// <summary>
    /// Shapes the ends first and measures the peak afterwards, so the gain fits what is really
    /// kept. One-shots are faded in place, changing the caller's array; loops are copied by the
    /// rotation.
    /// </summary>
    static short[] ToPcm(float[] x, bool loop)
    {
        if (loop) x = StartAtZeroCrossing(x);
        else
        {
            // one-shots open and close at silence: a 1 ms fade in keeps attacks sharp, 5 ms out
            int fadeIn = Math.Min(x.Length / 4, SampleRate / 1000), fadeOut = Math.Min(x.Length / 4, SampleRate / 200);
            // At 22050 Hz the fade in covers 22 samples and the fade out 110, each capped at a
            // quarter of the clip so that they cannot overlap. Both ramps multiply the outermost
            // sample by 0.
            for (int i = 0; i < fadeIn; i++) x[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) x[^(i + 1)] *= i / (float)fadeOut;
        }
        float peak = 0;
        foreach (var v in x) peak = MathF.Max(peak, MathF.Abs(v));
        // Brings the loudest sample to 0.85 of full scale, about 27852. A practically silent
        // buffer gets gain 0, which avoids a division by zero and the blowing up of rounding
        // residue.
        float g = peak > 1e-6f ? 0.85f / peak : 0;
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(x[i] * g * 32767), -32767, 32767);
        return pcm;
    }

    /// <summary>Rotates a periodic buffer so that it starts at its quietest rising zero crossing.</summary>
    static float[] StartAtZeroCrossing(float[] x)
    {
        // If no rising crossing is found, best stays 0 and the result is an unrotated copy; an
        // empty buffer gives an empty one.
        int n = x.Length, best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // The sample before index 0 is the last one, so the join itself is also a candidate.
            float prev = x[(i + n - 1) % n], cur = x[i];
            if (prev < 0 && cur >= 0)
            {
                // With prev below zero and cur at or above it, this sum is the height of the step
                // across the crossing. The distance penalty is measured round the circle: 1000
                // samples from the start, either way, adds 0.001.
                float score = MathF.Abs(prev) + MathF.Abs(cur);
                // prefer crossings near the start so music keeps its downbeat
                score += Math.Min(i, n - i) * 1e-6f;
                if (score < bestScore) { bestScore = score; best = i; }
            }
        }
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = x[(i + best) % n];
        return r;
    }

    /// <summary>Adds a sample at <paramref name="i"/>, wrapping round for loops.</summary>
    static void Add(float[] buf, int i, float v, bool wrap)
    {
        // The remainder of a negative number is negative in C#, hence the second modulo: in a
        // 22050-sample loop, index -3 lands on 22047. Without wrapping, samples outside the buffer
        // are dropped.
        if (wrap) buf[((i % buf.Length) + buf.Length) % buf.Length] += v;
        else if (i >= 0 && i < buf.Length) buf[i] += v;
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; twelve notes up doubles the frequency, so 81 gives
    /// 880 Hz.
    /// </summary>
    static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>RBJ biquad.</summary>
    struct Biquad
    {
        /// <summary>
        /// Coefficients are stored already divided by a0. z1 and z2 are the running state and start
        /// at zero; as this is a struct, passing it to a filter method hands over a copy and leaves
        /// the caller's state untouched.
        /// </summary>
        float b0, b1, b2, a1, a2, z1, z2;

        public static Biquad BandPass(float f, float q)
        {
            // Gain is 1 at f and falls off on both sides; a larger q narrows the band.
            float w = Tau * f / SampleRate, al = MathF.Sin(w) / (2 * q), a0 = 1 + al;
            return new Biquad { b0 = al / a0, b1 = 0, b2 = -al / a0, a1 = -2 * MathF.Cos(w) / a0, a2 = (1 - al) / a0 };
        }

        public static Biquad LowPass(float f, float q = 0.707f)
        {
            // The numerator terms sum to the same value as the denominator at 0 Hz, so slow
            // signals pass at gain 1.
            float w = Tau * f / SampleRate, al = MathF.Sin(w) / (2 * q), c = MathF.Cos(w), a0 = 1 + al;
            return new Biquad { b0 = (1 - c) / 2 / a0, b1 = (1 - c) / a0, b2 = (1 - c) / 2 / a0, a1 = -2 * c / a0, a2 = (1 - al) / a0 };
        }

        public static Biquad HighPass(float f, float q = 0.707f)
        {
            // The numerator terms cancel at 0 Hz, so a constant offset is removed completely.
            float w = Tau * f / SampleRate, al = MathF.Sin(w) / (2 * q), c = MathF.Cos(w), a0 = 1 + al;
            return new Biquad { b0 = (1 + c) / 2 / a0, b1 = -(1 + c) / a0, b2 = (1 + c) / 2 / a0, a1 = -2 * c / a0, a2 = (1 - al) / a0 };
        }

        /// <summary>
        /// Advances the filter by one sample, so samples must be fed in order. z1 has to be updated
        /// before z2, because it needs the z2 left by the previous sample.
        /// </summary>
        public float Step(float x)
        {
            float y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }

    /// <summary>Filters a periodic signal so the result is periodic too: the filter runs round twice and keeps the second lap.</summary>
    static float[] FilterLoop(float[] x, Biquad f)
    {
        // The first lap only settles the filter state and its output is overwritten. The second
        // starts with the state from the end of the loop, so the filter's ringing carries across
        // the join.
        var y = new float[x.Length];
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < x.Length; i++) y[i] = f.Step(x[i]);
        return y;
    }

    /// <summary>
    /// Starts from rest and writes to a new array, so one noise buffer can be filtered several
    /// ways. Loop layers need FilterLoop instead, as the start-up transient here would show at the
    /// join.
    /// </summary>
    static float[] Filter(float[] x, Biquad f)
    {
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = f.Step(x[i]);
        return y;
    }

    /// <summary>
    /// Values lie in -1..1 and depend only on the seed and position. Layers use different seeds so
    /// that they do not repeat one another's noise.
    /// </summary>
    static float[] WhiteNoise(int n, uint seed)
    {
        var rng = new Rng(seed);
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = rng.Signed();
        return x;
    }

    static void Mix(float[] into, float[] from, float gain, int offset = 0)
    {
        for (int i = 0; i < from.Length && i + offset < into.Length; i++)
            if (i + offset >= 0) into[i + offset] += from[i] * gain;
    }

    // ---------------------------------------------------------------- loops

    static float[] SynthEngine()
    {
        const int firingsPerLoop = 30;                 // 6 cylinders at 600 rpm: 30 firings a second
        var buf = Buffer(1f);
        // The division is exact, 22050 / 30 = 735 samples, so the firings are evenly spaced across
        // the join as well.
        int n = buf.Length, period = n / firingsPerLoop;
        // Uneven cylinder strengths give the idle its lope. Thirty firings are five full rounds of
        // six, so the pattern also closes over the loop.
        float[] cyl = [1f, 0.92f, 1.06f, 0.96f, 1.03f, 0.89f];
        var rng = new Rng(1234);
        var clatter = WhiteNoise(period, 77);
        var hp = Biquad.HighPass(1800);
        clatter = Filter(clatter, hp);
        for (int k = 0; k < firingsPerLoop; k++)
        {
            float amp = cyl[k % 6] * (0.95f + 0.1f * rng.NextFloat());
            // Jitters the firing by up to 8 samples. The first one can start before index 0, which
            // is why Add must wrap.
            int start = k * period + (int)(rng.Signed() * 8);
            // An eighth of a second outlasts the 33 ms between firings, so thumps overlap; by the
            // cut the slower decay is down to about 0.001.
            for (int j = 0; j < n / 8; j++)
            {
                float t = j / (float)SampleRate;
                float thump = MathF.Sin(Tau * 68 * t) * MathF.Exp(-t / 0.018f) + 0.55f * MathF.Sin(Tau * 137 * t + 0.6f) * MathF.Exp(-t / 0.011f);
                float tick = j < clatter.Length ? clatter[j] * MathF.Exp(-t / 0.0025f) * 0.9f : 0;
                Add(buf, start + j, amp * (thump + tick), true);
            }
        }
        // steady rumble and breathing noise, both periodic over the loop
        var rumble = WhiteNoise(n, 99);
        rumble = FilterLoop(rumble, Biquad.LowPass(220));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // 30, 60 and 90 Hz make whole cycles in the 1 s loop. A frequency such as 30.5 Hz
            // would jump at the join.
            buf[i] += 0.22f * MathF.Sin(Tau * 30 * t) + 0.14f * MathF.Sin(Tau * 60 * t + 1.1f) + 0.08f * MathF.Sin(Tau * 90 * t + 0.3f) + 0.9f * rumble[i];
        }
        return buf;
    }

    static float[] SynthPump()
    {
        // Over 2 s the tones and the 4 Hz wobble complete whole cycles, for example 8 for the
        // wobble and 2500 for the 1250 Hz whine. Changing the length or a frequency must keep that
        // true.
        var buf = Buffer(2f);
        int n = buf.Length;
        var flow = FilterLoop(WhiteNoise(n, 311), Biquad.BandPass(900, 0.8f));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float am = 0.85f + 0.15f * MathF.Sin(Tau * 4 * t);
            buf[i] = am * (0.5f * MathF.Sin(Tau * 100 * t) + 0.28f * MathF.Sin(Tau * 200 * t + 0.4f) + 0.12f * MathF.Sin(Tau * 300 * t + 1.3f))
                     + 0.05f * MathF.Sin(Tau * 1250 * t) + 0.9f * flow[i];
        }
        return buf;
    }

    static float[] SynthMusic()
    {
        // A beat is 0.5 s and a bar 2 s, which gives 705600 samples for the 16 bars.
        const float bpm = 120, beat = 60f / bpm;
        const int bars = 16;
        var buf = Buffer(bars * 4 * beat);
        int n = buf.Length;
        int S(float seconds) => (int)MathF.Round(seconds * SampleRate);

        // C major: I V vi IV | I V IV V | vi IV I V | vi IV V V   (roots as MIDI numbers)
        int[] roots = [48, 55, 57, 53, 48, 55, 53, 55, 57, 53, 48, 55, 57, 53, 55, 55];
        // Runs parallel to roots, one entry per bar; true falls on the bars whose root is 57, the
        // vi chord.
        bool[] minor = [false, false, true, false, false, false, false, false, true, false, false, false, true, false, false, false];

        // Adds one enveloped note: 12 ms attack, full level until length, then a straight fall to
        // zero over release. Wrapping lets a note near the end ring on into the first bar.
        void Note(float start, float length, float freq, float gain, Func<float, float, float> voice, float release = 0.08f)
        {
            int i0 = S(start), len = S(length + release);
            for (int j = 0; j < len; j++)
            {
                float t = j / (float)SampleRate;
                float env = MathF.Min(1, t / 0.012f) * (t < length ? 1 : MathF.Max(0, 1 - (t - length) / release));
                Add(buf, i0 + j, gain * env * voice(t, freq), true);
            }
        }

        // The pad has no decay of its own and relies on Note's envelope; its slow swell takes 2 s,
        // one bar. The three voices below die away by themselves.
        static float Pad(float t, float f) => (MathF.Sin(Tau * f * t) + 0.5f * MathF.Sin(Tau * 2 * f * t) * 0.6f + 0.25f * MathF.Sin(Tau * 3 * f * t) * 0.4f) * (0.7f + 0.3f * MathF.Sin(Tau * 0.5f * t));
        static float Bass(float t, float f) => (MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * 2 * f * t)) * MathF.Exp(-t / 0.35f);
        static float Pluck(float t, float f) => (MathF.Sin(Tau * f * t + 0.3f * MathF.Sin(Tau * 5.5f * t)) + 0.3f * MathF.Sin(Tau * 2 * f * t) * MathF.Exp(-t / 0.08f)) * MathF.Exp(-t / 0.45f);
        static float Bell(float t, float f) => (MathF.Sin(Tau * f * t) + 0.4f * MathF.Sin(Tau * 2.76f * f * t) * MathF.Exp(-t / 0.05f)) * MathF.Exp(-t / 0.25f);

        // Drum noise is made once and reused for each hit; its length also sets how long a snare
        // or hat lasts. Both buffers must be assigned before the bar loop calls the drum functions
        // that capture them.
        var snareNoise = Filter(WhiteNoise(S(0.25f), 555), Biquad.BandPass(2500, 0.7f));
        var hatNoise = Filter(WhiteNoise(S(0.2f), 556), Biquad.HighPass(7000));
        var rng = new Rng(2024);
        int[] scale = [0, 2, 4, 5, 7, 9, 11];
        // a four-bar motif of eighth-note steps, reused with variations in every phrase
        var motif = new int[32];
        // About 28% of the steps are rests, marked by int.MinValue because -1 and -2 are valid
        // steps; the others run from -2 to 4. A rest skips the second draw, so changing the
        // probability alters the rest of the tune too.
        for (int i = 0; i < 32; i++) motif[i] = rng.NextFloat() < 0.28f ? int.MinValue : rng.Range(-2, 5);

        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int root = roots[bar];
            int third = minor[bar] ? 3 : 4;
            // Root, third and fifth an octave above the root: 48 gives 60, 64, 67, and the minor
            // 57 gives 69, 72, 76.
            int[] chord = [root + 12, root + 12 + third, root + 19];
            // Held for 1.95 s and released over 0.3 s, so it fades out under the next bar's chord.
            foreach (var m in chord) Note(t0, 4 * beat - 0.05f, Midi(m), 0.07f, Pad, 0.3f);
            // bass: root on 1 and 3, octave pushes on the offbeats
            Note(t0, beat * 0.9f, Midi(root - 12), 0.32f, Bass);
            Note(t0 + 1.5f * beat, beat * 0.4f, Midi(root), 0.2f, Bass);
            Note(t0 + 2 * beat, beat * 0.9f, Midi(root - 12), 0.3f, Bass);
            // Five semitones below the root is the chord's fifth, one octave down: root 48 gives
            // 43.
            Note(t0 + 3.5f * beat, beat * 0.4f, Midi(root - 5), 0.2f, Bass);
            // arpeggio
            for (int s = 0; s < 8; s++)
                Note(t0 + s * beat / 2, beat * 0.3f, Midi(chord[s % 3] + 12), 0.035f, Bell, 0.2f);
            // melody: motif degrees over the chord, landing on chord tones at bar starts
            int phrase = bar / 4;
            for (int s = 0; s < 8; s++)
            {
                int step = motif[(bar % 4) * 8 + s];
                // The last bar drops its melody after step 4, leaving a breath before the loop
                // restarts.
                if (step == int.MinValue || (phrase == 3 && bar % 4 == 3 && s > 4)) continue;
                // Position of the root in the scale: 55 % 12 = 7 is index 4. A root outside the
                // scale would fall back to degree 0.
                int degreeBase = Array.IndexOf(scale, ((root % 12) + 12) % 12);
                if (degreeBase < 0) degreeBase = 0;
                // A bar's first note, unless it is a rest, ignores the motif and takes the chord's
                // third, or the root in minor bars. Odd phrases lift steps 2 and 6 by one degree
                // as variation.
                int deg = s == 0 ? (minor[bar] ? 0 : 2) : step + (phrase % 2 == 1 && s % 4 == 2 ? 1 : 0);
                int idx = degreeBase + deg;
                // Floor, not truncation, keeps degrees below the scale in the right octave. Degree
                // base 0 with step -2 gives octave -1 and scale index 5, so 72 + 9 - 12 = 69.
                int octave = (int)MathF.Floor(idx / 7f);
                int note = 72 + scale[((idx % 7) + 7) % 7] + 12 * octave;
                // An even step followed by a rest is held for a full beat rather than half of one.
                float len = s % 2 == 0 && motif[(bar % 4) * 8 + Math.Min(7, s + 1)] == int.MinValue ? beat : beat / 2;
                Note(t0 + s * beat / 2, len * 0.85f, Midi(note), 0.16f, Pluck, 0.15f);
            }
            // drums
            for (int b = 0; b < 4; b++)
            {
                float tb = t0 + b * beat;
                if (b == 0 || b == 2) Kick(tb);
                if (b == 2 && bar % 2 == 1) Kick(tb + beat / 2);
                if (b == 1 || b == 3) Snare(tb);
                // The last offbeat hat of each four-bar phrase decays more slowly, 0.16 s against
                // 0.035 s, and so sounds open.
                Hat(tb, 0.05f); Hat(tb + beat / 2, bar % 4 == 3 && b == 3 ? 0.16f : 0.035f);
            }
        }

        void Kick(float t)
        {
            int i0 = S(t);
            // The pitch glides from 130 Hz towards 45 Hz, so phase is summed sample by sample to
            // follow the frequency of the moment.
            float phase = 0;
            for (int j = 0; j < S(0.35f); j++)
            {
                float tt = j / (float)SampleRate;
                float f = 45 + 85 * MathF.Exp(-tt / 0.04f);
                phase += Tau * f / SampleRate;
                Add(buf, i0 + j, 0.55f * MathF.Sin(phase) * MathF.Exp(-tt / 0.12f), true);
            }
        }

        void Snare(float t)
        {
            int i0 = S(t);
            for (int j = 0; j < snareNoise.Length; j++)
            {
                float tt = j / (float)SampleRate;
                Add(buf, i0 + j, 0.28f * snareNoise[j] * MathF.Exp(-tt / 0.07f) + 0.15f * MathF.Sin(Tau * 185 * tt) * MathF.Exp(-tt / 0.05f), true);
            }
        }

        void Hat(float t, float decay)
        {
            int i0 = S(t);
            for (int j = 0; j < hatNoise.Length; j++)
            {
                float tt = j / (float)SampleRate;
                Add(buf, i0 + j, 0.16f * hatNoise[j] * MathF.Exp(-tt / decay), true);
            }
        }

        // a gentle circular echo so the loop point carries the tail over
        var echo = new float[n];
        // Three quarters of a beat, 0.375 s. The echo reads only the dry mix and lives in its own
        // array, so there is a single repeat at 22% and no feedback.
        int d = S(beat * 0.75f);
        for (int i = 0; i < n; i++) echo[(i + d) % n] += buf[i] * 0.22f;
        // Tanh rounds off loud peaks where layers pile up. It works on single samples, so the loop
        // stays periodic.
        for (int i = 0; i < n; i++) buf[i] = MathF.Tanh((buf[i] + echo[i]) * 1.1f);
        return buf;
    }

    // ---------------------------------------------------------------- one-shots

    static float[] SynthClick()
    {
        var buf = Buffer(0.05f);
        var noise = WhiteNoise(buf.Length, 11);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            buf[i] = 0.8f * MathF.Sin(Tau * 1900 * t) * MathF.Exp(-t / 0.004f) + 0.5f * MathF.Sin(Tau * 420 * t) * MathF.Exp(-t / 0.008f) + 0.25f * noise[i] * MathF.Exp(-t / 0.002f);
        }
        return buf;
    }

    static float[] SynthBeep()
    {
        var buf = Buffer(0.55f);
        // Writes below have no bounds check, so start plus 0.17 s must stay within the 0.55 s
        // buffer; the second beep ends at 0.42 s.
        foreach (var start in new[] { 0.0f, 0.25f })
        {
            int i0 = (int)(start * SampleRate), len = (int)(0.17f * SampleRate);
            for (int j = 0; j < len; j++)
            {
                float t = j / (float)SampleRate;
                // Rises in 6 ms and falls to zero in the last 20 ms; the 0.17 must match the beep
                // length above.
                float env = MathF.Min(1, t / 0.006f) * MathF.Min(1, (0.17f - t) / 0.02f);
                float f = 988;
                buf[i0 + j] += env * (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 3 * f * t) + 0.12f * MathF.Sin(Tau * 5 * f * t));
            }
        }
        return buf;
    }

    static float[] SynthGear(bool up)
    {
        var buf = Buffer(0.45f);
        var click = Filter(WhiteNoise(buf.Length, up ? 21u : 22u), Biquad.BandPass(up ? 2800 : 1900, 1.2f));
        var hiss = Filter(WhiteNoise(buf.Length, up ? 23u : 24u), Biquad.HighPass(3000));
        float thumpF = up ? 110 : 80;
        // Shifting up is a single knock; shifting down is two, the second louder and 70 ms later,
        // over a lower thump.
        foreach (var (offset, gain) in up ? new[] { (0f, 1f) } : new[] { (0f, 0.8f), (0.07f, 1f) })
        {
            int i0 = (int)(offset * SampleRate);
            for (int j = 0; j + i0 < buf.Length; j++)
            {
                float t = j / (float)SampleRate;
                buf[i0 + j] += gain * (0.9f * MathF.Sin(Tau * thumpF * t) * MathF.Exp(-t / 0.05f) + 1.4f * click[j] * MathF.Exp(-t / 0.012f));
            }
        }
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate - 0.1f;
            // The hiss starts 0.1 s in. Before that t is negative, and the decay term would grow
            // instead of shrink.
            if (t > 0) buf[i] += 0.18f * hiss[i] * MathF.Exp(-t / 0.09f) * MathF.Min(1, t / 0.02f);
        }
        return buf;
    }

    static float[] SynthAirBrake()
    {
        var buf = Buffer(1.4f);
        var noise = WhiteNoise(buf.Length, 31);
        var hp = Filter(noise, Biquad.HighPass(2200));
        var bp = Filter(noise, Biquad.BandPass(5200, 1.5f));
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The exponential alone would leave about 4% at 1.4 s; the linear factor takes it to
            // zero at the buffer's end, so the two lengths must change together.
            float env = MathF.Min(1, t / 0.015f) * MathF.Exp(-t / 0.45f) * (1 - t / 1.4f);
            buf[i] = env * (0.7f * hp[i] + 0.8f * bp[i]);
            if (t < 0.02f) buf[i] += 0.5f * MathF.Sin(Tau * 160 * t) * (1 - t / 0.02f);
        }
        return buf;
    }

    static float[] SynthHitch()
    {
        var buf = Buffer(0.9f);
        var impact = Filter(WhiteNoise(buf.Length, 41), Biquad.LowPass(3000));
        float[] partials = [312, 567, 829, 1193, 1710];
        // Paired by index with the partials, so both arrays need the same length. Higher partials
        // fade sooner, as in struck metal.
        float[] decays = [0.35f, 0.25f, 0.18f, 0.12f, 0.08f];
        // The second impact, 0.13 s later at 45%, is added while the first still rings.
        foreach (var (offset, gain) in new[] { (0f, 1f), (0.13f, 0.45f) })
        {
            int i0 = (int)(offset * SampleRate);
            for (int j = 0; j + i0 < buf.Length; j++)
            {
                float t = j / (float)SampleRate;
                float v = 1.1f * MathF.Sin(Tau * 58 * t) * MathF.Exp(-t / 0.09f) + 0.9f * impact[j] * MathF.Exp(-t / 0.01f);
                for (int p = 0; p < partials.Length; p++) v += 0.22f * MathF.Sin(Tau * partials[p] * t + p) * MathF.Exp(-t / decays[p]);
                buf[i0 + j] += gain * v;
            }
        }
        return buf;
    }

    static float[] SynthCoin()
    {
        var buf = Buffer(0.7f);
        foreach (var (start, f) in new[] { (0f, 987.8f), (0.075f, 1318.5f) })
        {
            int i0 = (int)(start * SampleRate);
            for (int j = 0; j + i0 < buf.Length; j++)
            {
                float t = j / (float)SampleRate;
                // The first note decays quickly to make room for the second, which rings about
                // three times as long. The choice hangs on the first start being exactly 0.
                float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t / (start == 0 ? 0.09f : 0.28f));
                buf[i0 + j] += env * (MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * 2 * f * t) * MathF.Exp(-t / 0.05f) + 0.15f * MathF.Sin(Tau * 3.01f * f * t) * MathF.Exp(-t / 0.03f));
            }
        }
        var rng = new Rng(51);
        for (int k = 0; k < 6; k++)
        {
            // Six faint tinkles, 35 ms apart from 0.08 s to 0.255 s, at random pitches between
            // 2600 and 5000 Hz.
            float start = 0.08f + k * 0.035f, f = 2600 + rng.NextFloat() * 2400;
            int i0 = (int)(start * SampleRate);
            for (int j = 0; j + i0 < buf.Length; j++)
            {
                float t = j / (float)SampleRate;
                buf[i0 + j] += 0.12f * MathF.Sin(Tau * f * t) * MathF.Exp(-t / 0.04f) * MathF.Min(1, t / 0.002f);
            }
        }
        return buf;
    }

    static float[] SynthTick()
    {
        var buf = Buffer(0.12f);
        var noise = WhiteNoise(buf.Length, 61);
        // Two sines that start at zero, with a noise burst of a few milliseconds supplying the
        // attack.
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            buf[i] = MathF.Sin(Tau * 1150 * t) * MathF.Exp(-t / 0.022f) + 0.45f * MathF.Sin(Tau * 2330 * t) * MathF.Exp(-t / 0.012f) + 0.3f * noise[i] * MathF.Exp(-t / 0.002f);
        }
        return buf;
    }

    static float[] SynthSting()
    {
        var buf = Buffer(3.2f);
        int S(float s) => (int)(s * SampleRate);
        // rising arpeggio C E G C
        int[] notes = [60, 64, 67, 72];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Midi(notes[k] + 12);
            int i0 = S(k * 0.11f);
            // A note is cut after 1.2 s, when its decay has reached about 5%.
            for (int j = 0; j + i0 < buf.Length && j < S(1.2f); j++)
            {
                float t = j / (float)SampleRate;
                buf[i0 + j] += 0.35f * (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2 * f * t) * MathF.Exp(-t / 0.1f)) * MathF.Exp(-t / 0.4f) * MathF.Min(1, t / 0.003f);
            }
        }
        // noise riser into the hit
        var riser = Filter(WhiteNoise(S(0.5f), 71), Biquad.BandPass(3000, 0.6f));
        for (int j = 0; j < riser.Length; j++)
        {
            // Here t is the fraction of the riser, 0 to 1, not seconds. Squaring it keeps the
            // start quiet and puts the swell just before the hit at 0.5 s, so riser length and hit
            // time belong together.
            float t = j / (float)riser.Length;
            buf[j] += 0.35f * riser[j] * t * t;
        }
        // the hit: a big C major chord with brassy harmonics, a kick and a cymbal wash
        float hit = 0.5f;
        int[] chord = [36, 48, 55, 60, 64, 67, 74];
        var cym = Filter(WhiteNoise(S(2.5f), 72), Biquad.HighPass(5000));
        for (int j = 0; S(hit) + j < buf.Length; j++)
        {
            float t = j / (float)SampleRate;
            float env = MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.9f);
            float v = 0;
            foreach (var m in chord)
            {
                float f = Midi(m);
                v += MathF.Sin(Tau * f * t) + 0.45f * MathF.Sin(Tau * 2 * f * t + 0.5f) * MathF.Exp(-t / 0.4f) + 0.2f * MathF.Sin(Tau * 3 * f * t) * MathF.Exp(-t / 0.25f);
            }
            // Seven notes are summed, so 0.13 keeps their fundamentals to at most about 0.9
            // together, in balance with the kick and cymbal.
            v *= 0.13f * env;
            float kf = 45 + 70 * MathF.Exp(-t / 0.05f);
            v += 0.6f * MathF.Sin(Tau * kf * t) * MathF.Exp(-t / 0.2f);
            // The wash lasts 2.5 s but 2.7 s remain after the hit, hence the length check.
            if (j < cym.Length) v += 0.18f * cym[j] * MathF.Exp(-t / 0.6f);
            buf[S(hit) + j] += v;
        }
        // let it die away to nothing
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The ramp runs from 2.6 s to 3.2 s, the buffer's full length; at 2.9 s it is at one
            // half.
            if (t > 2.6f) buf[i] *= MathF.Max(0, 1 - (t - 2.6f) / 0.6f);
        }
        return buf;
    }
}
