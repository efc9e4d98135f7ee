/*
 * Builds the sheep banner's object tree in code and hands the moving parts to its form component.
 * The root holds a panel, with badge, icon and two text lines inside, and two empty marker
 * rectangles beside it. SheepCoinGetForm slides the panel between the markers, and its ShowBanner
 * ends at once if the panel or a marker is unassigned.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>Builds the sheep coin banner on the 1080 x 1920 reference canvas.</summary>
public static class SheepFormBuilders
{

    public static GameObject BuildSheepCoinGetForm()
    {
        var form = UIFormFactories.CreateFormRoot<SheepCoinGetForm>("SheepCoinGetForm");
        var root = (RectTransform)form.Transform;
        // Low on the screen, between the speed dial and the nitrogen gauge's height, entering from the left.
        var anchor = new Vector2(0.5f, 0);
        var panel = UIFactory.Rect("Panel", root, anchor, new Vector2(-1100, 470), new Vector2(760, 190));
        var bg = UIFactory.AddImage(panel, Ink.WithAlpha(0.85f), UIFormFactories.Sprite("RoundedRect"));
        // Keeps the backdrop out of pointer hits, so it does not catch touches meant for what lies
        // behind the banner.
        bg.raycastTarget = false;
        var badge = UIFactory.Rect("Badge", panel, new Vector2(0, 0.5f), new Vector2(105, 0), new Vector2(150, 150));
        UIFactory.AddImage(badge, Color.FromHex("#3F4E72"), UIFormFactories.Sprite("Circle")).raycastTarget = false;
        var icon = UIFactory.Rect("SheepIcon", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        UIFactory.AddImage(icon, Color.White, UIFormFactories.Sprite("Main/Sheep")).raycastTarget = false;
        Label(panel, "Title", "SHEEP FOUND!", new Vector2(0.5f, 1), new Vector2(80, -58), 64, Gold);
        Label(panel, "Reward", "+1 SHEEP COIN", new Vector2(0.5f, 0), new Vector2(80, 52), 50, Color.White);
        form.panelRoot = panel;
        // Both markers share the panel's anchor and y of 470, so the slide is purely horizontal
        // over 1100 units. Their size is zero because only their positions are used.
        form.panelOutsidePoint = UIFactory.Rect("PanelOutsidePoint", root, anchor, new Vector2(-1100, 470), Vector2.Zero);
        form.panelInsidePoint = UIFactory.Rect("PanelInsidePoint", root, anchor, new Vector2(0, 470), Vector2.Zero);
        return form.GameObject;
    }

    private static void Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        var rt = UIFactory.Rect(name, parent, anchor, pos, new Vector2(560, 80));
        var t = UIFactory.AddText(rt, text, size, color);
        t.shadowColor = Ink.WithAlpha(0.55f);
        t.shadowOffset = new Vector2(0, -4);
    }
}
