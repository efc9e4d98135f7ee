using System.Globalization;
using System.Text;
using Skyramp.Engine;
using Skyramp.Game;
using static Skyramp.Content.SoundSynth;

namespace Skyramp.Content;

/// <summary>
/// Writes the game's sound effects to "Sound/*.wav" (44.1 kHz mono, 16 bit) and the sound set asset that
/// maps the sound ids to them, then prints a loudness table. Every clip comes from fixed seeds, so the
/// files are the same byte for byte on every run.
/// </summary>
public sealed class SoundContent : IContentGenerator
{
    /// <summary>One sound of the set: its id, file name, how it plays, and the loudness it is made to.</summary>
    internal sealed record Entry(int Id, string File, Func<float[]> Make, double TargetDb, float Volume,
        float FadeIn = 0, float FadeOut = 0, bool CanDuplicate = false, bool IsLoop = false, AudioGroup Group = AudioGroup.Effects);

    /// <summary>Loudness targets: one-shots a little above the loops that run under them, interface sounds softer.</summary>
    private const double OneShotDb = -13, UiDb = -16, LoopDb = -17;

    internal static readonly Entry[] Entries =
    {
        new(0, "CoinBurst", CoinBurst, OneShotDb, 0.9f),
        new(1, "Click", Click, UiDb, 0.8f, CanDuplicate: true, Group: AudioGroup.Interface),
        new(2, "SkidLoop", SkidLoop, LoopDb, 0.55f, FadeOut: 0.08f, IsLoop: true),
        new(3, "CountTickLoop", CountTickLoop, UiDb, 0.7f, FadeOut: 0.05f, IsLoop: true, Group: AudioGroup.Interface),
        new(4, "WhooshIn", WhooshIn, UiDb, 0.7f, CanDuplicate: true, Group: AudioGroup.Interface),
        new(5, "WhooshGrow", WhooshGrow, UiDb, 0.7f, CanDuplicate: true, Group: AudioGroup.Interface),
        new(6, "FormPop", FormPop, UiDb, 0.8f, Group: AudioGroup.Interface),
        new(7, "EvaluationJingle", EvaluationJingle, OneShotDb, 0.85f),
        new(8, "EndFlagFanfare", EndFlagFanfare, OneShotDb, 0.85f),
        new(9, "CrashThud", CrashThud, OneShotDb, 1f),
        new(10, "CrashMetal", CrashMetal, OneShotDb, 1f),
        new(11, "CrashRattle", CrashRattle, OneShotDb, 1f),
        new(12, "CrashClang", CrashClang, OneShotDb, 1f),
        new(13, "CrashCrunch", CrashCrunch, OneShotDb, 1f),
        new(14, "EngineLoop", EngineLoop, LoopDb, 0.55f, FadeIn: 0.1f, FadeOut: 0.1f, IsLoop: true, Group: AudioGroup.Engine),
        new(16, "NitrogenLoop", NitrogenLoop, LoopDb, 0.6f, FadeIn: 0.1f, FadeOut: 0.1f, IsLoop: true, Group: AudioGroup.Engine),
        new(18, "EngineStart", EngineStart, OneShotDb, 0.8f, Group: AudioGroup.Engine),
        new(19, "UpgradeChime", UpgradeChime, OneShotDb, 0.85f),
        new(Sheep.SheepController.BleatSoundId, "SheepBleat", SheepSound.Bleat, OneShotDb, 0.85f, CanDuplicate: true),
    };

    internal static string ClipPath(Entry e) => "Sound/" + e.File + ".wav";

    public void Write(string root)
    {
        var dir = Path.Combine(root, "Sound");
        Directory.CreateDirectory(dir);
        var set = new SoundResourceSet();
        var table = new StringBuilder();
        table.AppendLine("  id  clip                   length s  peak dBFS  RMS dBFS  loudness dB (K-weighted, loudest 100 ms)");
        foreach (var e in Entries)
        {
            var samples = Render(e);
            File.WriteAllBytes(Path.Combine(dir, e.File + ".wav"), WavFile.Encode16(samples, 1, Rate));
            table.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,2}  {1,-21}  {2,8:0.000}  {3,9:0.0}  {4,8:0.0}  {5,19:0.0}",
                e.Id, e.File, samples.Length / (double)Rate, Db(Peak(samples)), Db(Rms(samples)), Db(Loudness(samples))));
            set.soundProperties.Add(new SoundProperty
            {
                index = e.Id,
                clipPath = ClipPath(e),
                volume = e.Volume,
                fadeInTime = e.FadeIn,
                fadeOutTime = e.FadeOut,
                canDuplicate = e.CanDuplicate,
                isLoop = e.IsLoop,
                group = e.Group,
            });
        }
        var settingDir = Path.Combine(root, "Setting");
        Directory.CreateDirectory(settingDir);
        File.WriteAllText(Path.Combine(settingDir, "SoundSet.asset"), set.ToJson().ReplaceLineEndings("\n") + "\n", new UTF8Encoding(false));
        Console.Write(table.ToString());
    }

    /// <summary>The finished samples of one entry: made, edged (one-shots), normalised, quantisation-safe.</summary>
    internal static float[] Render(Entry e)
    {
        var s = e.Make();
        if (!e.IsLoop) Edges(s);
        Normalize(s, e.TargetDb);
        return s;
    }

    // ---- the clips ----

    /// <summary>Bright coins pouring into the counter: a shower of little bells.</summary>
    private static float[] CoinBurst()
    {
        var s = new float[Frames(0.75)];
        var rng = new Noise(1001);
        double[] notes = { 2093.0, 2349.3, 2637.0, 3136.0, 3520.0 };
        for (int k = 0; k < 9; k++)
        {
            double at = k * 0.045 + rng.Range(0, 0.015);
            double f = notes[(int)(rng.Next() * notes.Length)];
            AddBell(s, at, f, 0.5 - k * 0.03, 0.09, (2.76, 0.25, 0.5), (5.4, 0.1, 0.3));
        }
        return s;
    }

    /// <summary>A soft button click: a tiny tonal blip over a breath of filtered noise.</summary>
    private static float[] Click()
    {
        var s = new float[Frames(0.07)];
        var rng = new Noise(1002);
        var bp = Biquad.BandPass(3500, 1.2);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double tone = Math.Sin(2 * Math.PI * 1400 * t) * Math.Exp(-t / 0.012);
            double noise = bp.Process(rng.White()) * Math.Exp(-t / 0.004);
            s[i] = (float)(0.7 * tone + 0.5 * noise);
        }
        return s;
    }

    /// <summary>Tyres scrubbing over the ground: band-limited noise with a faint wavering squeal.</summary>
    private static float[] SkidLoop()
    {
        int n = Frames(1.0), overlap = Frames(0.12);
        var rng = new Noise(1003);
        var bp = Biquad.BandPass(1700, 0.9);
        var lp = Biquad.LowPass(5000);
        var raw = new float[n + overlap];
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            double wobble = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 7 * t) * Math.Sin(2 * Math.PI * 3 * t);
            raw[i] = (float)(lp.Process(bp.Process(rng.White())) * wobble);
        }
        var loop = LoopCrossfade(raw, n, overlap);
        for (int i = 0; i < n; i++)
        {
            // Whole cycles in one second: the squeal is periodic over the loop.
            double t = i / (double)Rate;
            double squeal = Math.Sin(2 * Math.PI * 920 * t + 2.0 * Math.Sin(2 * Math.PI * 6 * t));
            loop[i] += (float)(0.12 * squeal);
        }
        return loop;
    }

    /// <summary>The evaluation's counting: a quick, light tick every 70 ms, seamless as a loop.</summary>
    private static float[] CountTickLoop()
    {
        const int ticks = 8;
        var s = new float[Frames(0.07) * ticks];
        var rng = new Noise(1004);
        for (int k = 0; k < ticks; k++)
        {
            int from = k * Frames(0.07);
            double f = k % 2 == 0 ? 2600 : 2900;
            for (int i = 0; i < Frames(0.05); i++)
            {
                double t = i / (double)Rate;
                double v = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.008) + 0.3 * rng.White() * Math.Exp(-t / 0.0015);
                s[from + i] += (float)(v * Math.Min(1, t / 0.0005));
            }
        }
        return s;
    }

    /// <summary>Filtered noise swept between two frequencies, swelling and fading: the gain texts' whooshes.</summary>
    private static float[] Whoosh(ulong seed, double seconds, double fromHz, double toHz, double peakAt, double tone)
    {
        var s = new float[Frames(seconds)];
        var rng = new Noise(seed);
        var bp = new Biquad();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double x = i / (double)s.Length;
            double f = fromHz * Math.Pow(toHz / fromHz, x);
            bp.SetBandPass(f, 1.6);
            double env = x < peakAt ? Math.Pow(x / peakAt, 1.5) : Math.Pow(1 - (x - peakAt) / (1 - peakAt), 2);
            phase += 2 * Math.PI * f * 0.5 / Rate;
            s[i] = (float)(env * (bp.Process(rng.White()) + tone * Math.Sin(phase)));
        }
        return s;
    }

    private static float[] WhooshIn() => Whoosh(1005, 0.32, 500, 2600, 0.45, 0.0);

    private static float[] WhooshGrow() => Whoosh(1006, 0.42, 300, 1800, 0.7, 0.25);

    /// <summary>A round pop for a form opening: a sine that drops in pitch quickly.</summary>
    private static float[] FormPop()
    {
        var s = new float[Frames(0.2)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 300 + 700 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)((Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)) * Math.Exp(-t / 0.05));
        }
        return s;
    }

    /// <summary>The evaluation opening: a bright rising arpeggio on a bell tone.</summary>
    private static float[] EvaluationJingle()
    {
        var s = new float[Frames(1.3)];
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            AddBell(s, k * 0.12, notes[k], last ? 0.5 : 0.4, last ? 0.35 : 0.18, (2.0, 0.3, 0.6), (3.0, 0.12, 0.4));
        }
        AddBell(s, 0.36, 1318.5, 0.18, 0.3, (2.0, 0.2, 0.5));
        return s;
    }

    /// <summary>A brassy tone: odd and even harmonics falling off, a soft attack and a slight vibrato.</summary>
    private static void AddBrass(float[] s, double start, double length, double freq, double amp)
    {
        int from = Frames(start), count = Frames(length);
        double phase = 0;
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.025) * Math.Min(1, (length - t) / 0.08);
            double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3);
            phase += 2 * Math.PI * freq * vib / Rate;
            double v = 0;
            for (int h = 1; h <= 7; h++) v += Math.Sin(h * phase) / (h * 1.3);
            s[from + i] += (float)(amp * env * v);
        }
    }

    /// <summary>The end flag: a short triplet pick-up into a held major chord.</summary>
    private static float[] EndFlagFanfare()
    {
        var s = new float[Frames(1.8)];
        AddBrass(s, 0.00, 0.14, 392.0, 0.3);
        AddBrass(s, 0.15, 0.14, 392.0, 0.3);
        AddBrass(s, 0.30, 0.14, 392.0, 0.3);
        AddBrass(s, 0.45, 1.30, 523.25, 0.25);
        AddBrass(s, 0.45, 1.30, 659.25, 0.2);
        AddBrass(s, 0.45, 1.30, 783.99, 0.2);
        return s;
    }

    /// <summary>A body blow: a low sine falling in pitch under a burst of dark noise.</summary>
    private static void AddThud(float[] s, Noise rng, double start, double fromHz, double toHz, double decay, double amp)
    {
        int from = Frames(start);
        var lp = Biquad.LowPass(700);
        double phase = 0;
        for (int i = from; i < s.Length; i++)
        {
            double t = (i - from) / (double)Rate;
            double f = toHz + (fromHz - toHz) * Math.Exp(-t / 0.04);
            phase += 2 * Math.PI * f / Rate;
            double v = Math.Sin(phase) * Math.Exp(-t / decay) + 0.6 * lp.Process(rng.White()) * Math.Exp(-t / (decay * 0.35));
            s[i] += (float)(amp * Math.Min(1, t / 0.001) * v);
        }
    }

    /// <summary>Noise struck through a set of resonances (a panel, a tube), each ringing out at its own rate.</summary>
    private static void AddResonantHit(float[] s, Noise rng, double start, double decay, double amp, params double[] modes)
    {
        int from = Frames(start);
        var filters = new Biquad[modes.Length];
        for (int m = 0; m < modes.Length; m++) filters[m] = Biquad.BandPass(modes[m], 18);
        for (int i = from; i < s.Length; i++)
        {
            double t = (i - from) / (double)Rate;
            double excite = rng.White() * Math.Exp(-t / 0.006);
            double v = 0;
            for (int m = 0; m < modes.Length; m++) v += filters[m].Process(excite) * Math.Exp(-t / (decay * (1 - 0.12 * m)));
            s[i] += (float)(amp * v);
        }
    }

    /// <summary>Crackle: random short clicks of debris or bending sheet metal.</summary>
    private static void AddCrackle(float[] s, Noise rng, double start, double length, int count, double amp, double brightHz)
    {
        var hp = Biquad.HighPass(brightHz);
        var burst = new float[s.Length];
        for (int k = 0; k < count; k++)
        {
            double at = start + length * Math.Pow(rng.Next(), 1.6);
            int from = Frames(at);
            double a = amp * rng.Range(0.4, 1) * (1 - (at - start) / length * 0.7);
            for (int i = 0; i < Frames(0.006) && from + i < s.Length; i++)
                burst[from + i] += (float)(a * rng.White() * Math.Exp(-i / (Rate * 0.0015)));
        }
        for (int i = 0; i < s.Length; i++) s[i] += (float)hp.Process(burst[i]);
    }

    private static float[] CrashThud()
    {
        var s = new float[Frames(0.45)];
        var rng = new Noise(1009);
        AddThud(s, rng, 0, 120, 55, 0.11, 0.9);
        AddCrackle(s, rng, 0.005, 0.12, 6, 0.25, 1500);
        return s;
    }

    private static float[] CrashMetal()
    {
        var s = new float[Frames(0.55)];
        var rng = new Noise(1010);
        AddThud(s, rng, 0, 150, 70, 0.06, 0.5);
        AddResonantHit(s, rng, 0, 0.14, 3.0, 430, 1170, 2210, 3320);
        AddCrackle(s, rng, 0.01, 0.3, 22, 0.35, 2000);
        return s;
    }

    private static float[] CrashRattle()
    {
        var s = new float[Frames(0.6)];
        var rng = new Noise(1011);
        AddThud(s, rng, 0, 100, 60, 0.09, 0.8);
        AddCrackle(s, rng, 0.03, 0.45, 30, 0.3, 900);
        return s;
    }

    private static float[] CrashClang()
    {
        var s = new float[Frames(0.7)];
        var rng = new Noise(1012);
        AddThud(s, rng, 0, 140, 80, 0.05, 0.4);
        AddResonantHit(s, rng, 0, 0.22, 2.5, 620, 1710, 2890, 4130, 5270);
        return s;
    }

    private static float[] CrashCrunch()
    {
        var s = new float[Frames(0.5)];
        var rng = new Noise(1013);
        AddThud(s, rng, 0, 110, 50, 0.08, 0.7);
        var lp = Biquad.LowPass(2400);
        double level = 1;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            if (i % Frames(0.004) == 0) level = rng.Range(0.2, 1);
            s[i] += (float)(0.7 * lp.Process(rng.White()) * level * Math.Exp(-t / 0.1));
        }
        AddCrackle(s, rng, 0.0, 0.25, 18, 0.3, 2500);
        return s;
    }

    /// <summary>
    /// A small four-cylinder car pulling away: firing pulses at 112 Hz (whole cycles in the one-second loop,
    /// so the tone is seamless) ringing a throaty exhaust resonance, a half-order wobble between cylinders,
    /// and intake noise breathing with the pulses.
    /// </summary>
    private static float[] EngineLoop()
    {
        int n = Frames(1.0), overlap = Frames(0.1);
        const double firing = 112;
        var tone = new float[n];
        var body = Biquad.BandPass(420, 2.5);
        var low = Biquad.LowPass(1800);
        // Two passes so the filters are in their steady state when the kept pass starts.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                double cyc = (t * firing) % 1.0;
                double pulse = Math.Exp(-cyc / 0.18) * (1 + 0.25 * Math.Sin(2 * Math.PI * firing / 2 * t));
                double harmonics = Math.Sin(2 * Math.PI * firing * t) + 0.5 * Math.Sin(2 * Math.PI * firing * 2 * t + 0.6) + 0.3 * Math.Sin(2 * Math.PI * firing / 2 * t);
                double v = low.Process(0.5 * harmonics + 1.4 * body.Process(pulse - 0.2));
                if (pass == 1) tone[i] = (float)v;
            }
        }
        var rng = new Noise(1014);
        var hiss = Biquad.BandPass(1200, 0.8);
        var raw = new float[n + overlap];
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            double breath = 0.5 + 0.5 * Math.Exp(-((t * firing) % 1.0) / 0.3);
            raw[i] = (float)(0.12 * hiss.Process(rng.White()) * breath);
        }
        var noise = LoopCrossfade(raw, n, overlap);
        for (int i = 0; i < n; i++) tone[i] += noise[i];
        return tone;
    }

    /// <summary>The nitrogen jet: a hiss over a low roar, with a faint flutter, looping seamlessly.</summary>
    private static float[] NitrogenLoop()
    {
        int n = Frames(1.0), overlap = Frames(0.15);
        var rng = new Noise(1016);
        var hp = Biquad.HighPass(900);
        var lp = Biquad.LowPass(9000);
        var roar = Biquad.LowPass(260, 0.9);
        var raw = new float[n + overlap];
        for (int i = 0; i < raw.Length; i++)
        {
            double w = rng.White();
            raw[i] = (float)(0.5 * lp.Process(hp.Process(w)) + 2.2 * roar.Process(rng.White()));
        }
        var loop = LoopCrossfade(raw, n, overlap);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            loop[i] *= (float)(0.9 + 0.1 * Math.Sin(2 * Math.PI * 23 * t));
        }
        return loop;
    }

    /// <summary>The starter motor cranking, the engine catching, revving once and settling.</summary>
    private static float[] EngineStart()
    {
        var s = new float[Frames(1.1)];
        var rng = new Noise(1018);
        var crankBody = Biquad.BandPass(300, 1.5);
        var body = Biquad.BandPass(420, 2.5);
        var low = Biquad.LowPass(1800);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            if (t < 0.5)
            {
                // Cranking: a whirring starter with a compression chug eight times a second.
                double chug = 0.5 + 0.5 * Math.Pow(Math.Abs(Math.Sin(Math.PI * 8 * t)), 3);
                v += 0.5 * crankBody.Process(rng.White()) * chug + 0.15 * Math.Sin(2 * Math.PI * 180 * t) * chug;
                v *= Math.Min(1, (0.5 - t) / 0.05 + 0.3);
            }
            if (t >= 0.42)
            {
                double u = t - 0.42;
                double rev = 1 + 0.9 * Math.Exp(-Math.Pow((u - 0.15) / 0.1, 2));
                double f = (70 + 42 * Math.Min(1, u / 0.15)) * rev;
                phase += 2 * Math.PI * f / Rate;
                double cyc = phase / (2 * Math.PI) % 1.0;
                double pulse = Math.Exp(-cyc / 0.18);
                double level = Math.Min(1, u / 0.03) * (0.6 + 0.4 * Math.Exp(-u / 0.25));
                v += level * low.Process(0.5 * Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 1.4 * body.Process(pulse - 0.2));
            }
            s[i] = (float)v;
        }
        // The engine keeps running in its own loop; this clip only has to fade out softly.
        int fade = Frames(0.25);
        for (int i = 0; i < fade; i++) s[s.Length - fade + i] *= (float)(1 - i / (double)fade);
        return s;
    }

    /// <summary>A property upgrade: a quick upward sweep into two sparkling bell notes.</summary>
    private static float[] UpgradeChime()
    {
        var s = new float[Frames(0.9)];
        double phase = 0;
        for (int i = 0; i < Frames(0.12); i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * (600 + 9000 * t) / Rate;
            s[i] += (float)(0.2 * Math.Sin(phase) * Math.Sin(Math.PI * t / 0.12));
        }
        AddBell(s, 0.10, 1318.5, 0.45, 0.16, (2.0, 0.3, 0.6), (4.07, 0.15, 0.3));
        AddBell(s, 0.22, 1975.5, 0.5, 0.3, (2.0, 0.3, 0.6), (4.07, 0.15, 0.3));
        AddBell(s, 0.22, 2637.0, 0.15, 0.25);
        return s;
    }
}
