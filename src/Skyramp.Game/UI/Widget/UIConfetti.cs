using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// Confetti bursts for forms: a particle system on the form's canvas (drawn with the form, in canvas units)
/// that throws a handful of coloured paper strips up and lets them flutter down.
/// </summary>
public static class UIConfetti
{
    private static readonly Color[] Palette =
    {
        Color.FromHex("#FFC93C"), Color.FromHex("#F25C54"), Color.FromHex("#43AA8B"), Color.FromHex("#4D96FF"), Color.FromHex("#B983FF"),
    };

    /// <summary>One burst at <paramref name="anchoredPosition"/> from the parent's <paramref name="anchor"/>, stopped until played.</summary>
    public static ParticleSystem Burst(string name, RectTransform parent, Vector2 anchor, Vector2 anchoredPosition, int colourIndex)
    {
        var rt = UIFactory.Rect(name, parent, anchor, anchoredPosition, new Vector2(10, 10));
        var ps = rt.GameObject.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Looping = false;
        ps.Main.Duration = 0.2f;
        ps.Main.StartLifetime = new FloatRange(1.4f, 2.2f);
        ps.Main.StartSpeed = new FloatRange(500f, 1100f);
        ps.Main.StartSize = new FloatRange(18f, 34f);
        ps.Main.StartRotation = new FloatRange(0f, 360f);
        var a = Palette[colourIndex % Palette.Length];
        var b = Palette[(colourIndex + 2) % Palette.Length];
        ps.Main.StartColor = new ColorRange(a, b);
        // Canvas units are pixels of the 1080 x 1920 layout: about 1200 units/s² of fall.
        ps.Main.GravityModifier = 120f;
        ps.Main.Drag = 0.35f;
        ps.Main.MaxParticles = 60;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts = new[] { new ParticleBurst(0f, 45) };
        ps.Shape.Shape = ParticleShape.Point;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.75f, Color.White), new GradientKey(1, Color.White.WithAlpha(0)));
        return ps;
    }
}
