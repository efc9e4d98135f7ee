namespace Skyramp.Content;

/// <summary>
/// Small deterministic synthesis kit for the game's sound effects: oscillators, noise with its own
/// seeded generator, one-pole and biquad filters, envelopes, loop crossfades and loudness measures.
/// Everything is mono float samples at <see cref="Rate"/>.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>xorshift64*: the same numbers on every machine and runtime.</summary>
    public sealed class Noise(ulong seed)
    {
        private ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

        public double Next()
        {
            state ^= state >> 12;
            state ^= state << 25;
            state ^= state >> 27;
            return ((state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
        }

        /// <summary>White noise in [-1, 1).</summary>
        public double White() => Next() * 2 - 1;

        public double Range(double min, double max) => min + (max - min) * Next();
    }

    /// <summary>Second-order filter (RBJ cookbook), transposed direct form II.</summary>
    public sealed class Biquad
    {
        private double b0, b1, b2, a1, a2, z1, z2;

        public static Biquad BandPass(double freq, double q) => new Biquad().SetBandPass(freq, q);
        public static Biquad LowPass(double freq, double q = 0.707) => new Biquad().SetLowPass(freq, q);
        public static Biquad HighPass(double freq, double q = 0.707) => new Biquad().SetHighPass(freq, q);

        /// <summary>High shelf (RBJ cookbook) of <paramref name="gainDb"/> above <paramref name="freq"/>.</summary>
        public static Biquad HighShelf(double freq, double gainDb, double q = 0.7071)
        {
            double a = Math.Pow(10, gainDb / 40);
            Coefficients(freq, q, out double cos, out double alpha);
            double sq = 2 * Math.Sqrt(a) * alpha;
            return new Biquad().Set(
                a * ((a + 1) + (a - 1) * cos + sq), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sq),
                (a + 1) - (a - 1) * cos + sq, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sq);
        }

        public Biquad SetBandPass(double freq, double q)
        {
            Coefficients(freq, q, out double cos, out double alpha);
            return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public Biquad SetLowPass(double freq, double q = 0.707)
        {
            Coefficients(freq, q, out double cos, out double alpha);
            return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public Biquad SetHighPass(double freq, double q = 0.707)
        {
            Coefficients(freq, q, out double cos, out double alpha);
            return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }

        private static void Coefficients(double freq, double q, out double cos, out double alpha)
        {
            double w = 2 * Math.PI * Math.Clamp(freq, 10, Rate * 0.45) / Rate;
            cos = Math.Cos(w);
            alpha = Math.Sin(w) / (2 * q);
        }

        private Biquad Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
        {
            b0 = nb0 / na0;
            b1 = nb1 / na0;
            b2 = nb2 / na0;
            a1 = na1 / na0;
            a2 = na2 / na0;
            return this;
        }
    }

    /// <summary>A bell-like tone: a few partials with their own decays, struck at <paramref name="start"/> seconds.</summary>
    public static void AddBell(float[] buffer, double start, double freq, double amp, double decay, params (double ratio, double amp, double decayScale)[] partials)
    {
        int from = Frames(start);
        for (int i = from; i < buffer.Length; i++)
        {
            double t = (i - from) / (double)Rate;
            double attack = Math.Min(1, t / 0.002);
            double v = Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / decay);
            foreach (var (ratio, pa, ds) in partials)
                v += pa * Math.Sin(2 * Math.PI * freq * ratio * t) * Math.Exp(-t / (decay * ds));
            buffer[i] += (float)(amp * attack * v);
            if (t > decay * 8) break;
        }
    }

    /// <summary>Ramps the first and last samples so the sound starts and ends at silence without a click.</summary>
    public static void Edges(float[] buffer, double attack = 0.003, double release = 0.015)
    {
        int a = Math.Min(buffer.Length, Frames(attack));
        for (int i = 0; i < a; i++) buffer[i] *= (float)(i / (double)a);
        int r = Math.Min(buffer.Length, Frames(release));
        for (int i = 0; i < r; i++) buffer[buffer.Length - 1 - i] *= (float)(i / (double)r);
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="length"/> samples out of a longer stationary signal: the
    /// first <paramref name="overlap"/> samples are crossfaded (equal power) with the ones right after the
    /// loop's end, so the last sample runs on into the first.
    /// </summary>
    public static float[] LoopCrossfade(float[] source, int length, int overlap)
    {
        if (source.Length < length + overlap) throw new ArgumentException("source is shorter than the loop and its overlap");
        var loop = new float[length];
        Array.Copy(source, loop, length);
        for (int i = 0; i < overlap; i++)
        {
            double x = i / (double)overlap;
            loop[i] = (float)(source[i] * Math.Sin(x * Math.PI / 2) + source[length + i] * Math.Cos(x * Math.PI / 2));
        }
        return loop;
    }

    public static double Peak(ReadOnlySpan<float> s)
    {
        double p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The K-weighting of broadcast loudness meters: a +4 dB shelf above 1.7 kHz (the head's presence
    /// boost) and a high-pass at 38 Hz, so bright and bassy sounds compare as they are heard.
    /// </summary>
    public static float[] KWeighted(ReadOnlySpan<float> s)
    {
        var shelf = Biquad.HighShelf(1681.97, 4.0);
        var hp = Biquad.HighPass(38.13, 0.5003);
        var result = new float[s.Length];
        for (int i = 0; i < s.Length; i++) result[i] = (float)hp.Process(shelf.Process(s[i]));
        return result;
    }

    /// <summary>Loudness as heard at the sound's strongest: RMS of the K-weighted signal over its loudest 100 ms.</summary>
    public static double Loudness(ReadOnlySpan<float> s) => LoudestWindowRms(KWeighted(s));

    /// <summary>RMS of the loudest 100 ms window (stepped by 10 ms).</summary>
    public static double LoudestWindowRms(ReadOnlySpan<float> s)
    {
        int w = Math.Min(s.Length, Frames(0.1));
        double best = 0;
        for (int start = 0; start + w <= s.Length; start += Frames(0.01)) best = Math.Max(best, Rms(s.Slice(start, w)));
        return best;
    }

    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    /// <summary>Scales to the loudness target, never letting the peak pass <paramref name="peakLimitDb"/>.</summary>
    public static void Normalize(float[] s, double targetDb, double peakLimitDb = -1.0)
    {
        double loud = Loudness(s), peak = Peak(s);
        if (loud <= 0 || peak <= 0) return;
        double gain = Math.Min(Math.Pow(10, targetDb / 20) / loud, Math.Pow(10, peakLimitDb / 20) / peak);
        for (int i = 0; i < s.Length; i++) s[i] = (float)(s[i] * gain);
    }
}
