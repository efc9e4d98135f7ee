namespace Skyramp.Engine;

/// <summary>
/// A line the player must see whatever screen is up (for example "your progress cannot be saved"): drawn
/// by the window over everything as a red bar at the top, with raylib's built-in font. Headless runs only
/// log it. Each notice has an owner, so clearing one leaves the others.
/// </summary>
public static class ScreenNotice
{
    private static readonly List<(string owner, string text)> Notices = new();

    /// <summary>The notices to draw, oldest first.</summary>
    public static IReadOnlyList<(string owner, string text)> Current => Notices;

    /// <summary>Shows <paramref name="text"/> for <paramref name="owner"/> (replacing its earlier notice).</summary>
    public static void Show(string owner, string text)
    {
        int i = Notices.FindIndex(n => n.owner == owner);
        if (i >= 0)
        {
            if (Notices[i].text == text) return;
            Notices[i] = (owner, text);
        }
        else Notices.Add((owner, text));
        Log.Warning($"on screen: {text}");
    }

    public static void Clear(string owner) => Notices.RemoveAll(n => n.owner == owner);

    internal static void Reset() => Notices.Clear();
}
