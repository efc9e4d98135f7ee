using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The colours the forms built in code share.</summary>
public static class UIPalette
{
    public static readonly Color Ink = Color.FromHex("#27324A");
    public static readonly Color White = Color.White;
    public static readonly Color Card = Color.FromHex("#F3F7FC");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Green = Color.FromHex("#37B865");
    public static readonly Color Blue = Color.FromHex("#3A9BFF");
    public static readonly Color Orange = Color.FromHex("#FF9F43");
    public static readonly Color Red = Color.FromHex("#E8404F");
    public static readonly Color Violet = Color.FromHex("#8F6BFF");
    public static readonly Color Slate = Color.FromHex("#8792A8");
}
