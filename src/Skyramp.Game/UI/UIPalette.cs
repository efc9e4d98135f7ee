/*
 * Holds one shared set of named colours, created once when the type is initialised. Form builders
 * bring the names in with a static using and pass them to images and texts, so changing a value
 * here recolours each builder that uses that name.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The colours the forms built in code share.</summary>
public static class UIPalette
{
    /// <summary>
    /// Builders also derive translucent shades from it: the sheep banner uses alpha 0.85 for its
    /// backdrop and 0.55 for its text shadows.
    /// </summary>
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
    public static readonly Color Night = Color.FromHex("#1B2440");
    public static readonly Color Pink = Color.FromHex("#FF5C8A");
    public static readonly Color Teal = Color.FromHex("#22B8B0");
    public static readonly Color ButtonBlue = Color.FromHex("#4B6CF0");
    public static readonly Color Sky = Color.FromHex("#7FC8FF");
    public static readonly Color Cream = Color.FromHex("#FFF4DD");
    public static readonly Color Coral = Color.FromHex("#FF7A45");
    public static readonly Color Crimson = Color.FromHex("#E5484D");
    public static readonly Color Steel = Color.FromHex("#4A5878");
}
