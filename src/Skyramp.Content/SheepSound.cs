using static Skyramp.Content.SoundSynth;

namespace Skyramp.Content;

/// <summary>The sheep's voice: a nasal, quavering "baa" made from a buzzing source through two vowel formants.</summary>
internal static class SheepSound
{
    public static float[] Bleat()
    {
        const double length = 0.75;
        var s = new float[Frames(length)];
        var rng = new Noise(1701);
        var f1 = Biquad.BandPass(850, 2.2);
        var f2 = Biquad.BandPass(2300, 3.5);
        var f3 = Biquad.BandPass(1250, 2.8);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double u = t / length;
            // Pitch falls a little over the call; the quaver is the bleat's shake.
            double pitch = 340 - 55 * u + 14 * Math.Sin(2 * Math.PI * 7.5 * t);
            phase += pitch / Rate;
            phase -= Math.Floor(phase);
            double buzz = 2 * phase - 1 + 0.08 * rng.White();
            double shake = 0.7 + 0.3 * Math.Sin(2 * Math.PI * 7.5 * t + 0.6);
            double env = Math.Min(1, t / 0.04) * Math.Pow(Math.Max(0, 1 - u), 0.8);
            double vowel = f1.Process(buzz) * 1.0 + f2.Process(buzz) * 0.45 + f3.Process(buzz) * 0.6;
            s[i] = (float)(vowel * env * shake);
        }
        return s;
    }
}
