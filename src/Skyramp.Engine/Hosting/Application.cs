namespace Skyramp.Engine;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhonePlayer,
}

/// <summary>Facts about the running program and the few calls that act on it.</summary>
public static class Application
{
    /// <summary>A development run (<c>--dev</c>): plain save file, ads complete at once.</summary>
    public static bool IsEditor { get; internal set; }

    public static bool IsPlaying { get; internal set; }

    /// <summary>True in runs without a window, audio device or renderer.</summary>
    public static bool IsHeadless { get; internal set; }

    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.Desktop;

    /// <summary>The per-user data folder (saves, logs, screenshots).</summary>
    public static string PersistentDataPath { get; internal set; } = string.Empty;

    /// <summary>The folder that holds "Assets/Game" (next to the executable).</summary>
    public static string ContentRoot { get; internal set; } = AppContext.BaseDirectory;

    public static bool IsFocused { get; private set; } = true;

    /// <summary>Raised on the frame loop when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once when the program is about to quit, before the world is torn down.</summary>
    public static event Action? Quitting;

    internal static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Exception(e, "focus change handler"); }
    }

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    internal static void Reset()
    {
        IsFocused = true;
        FocusChanged = null;
        Quitting = null;
        QuitRequested = false;
        IsPlaying = false;
    }
}

/// <summary>The window's drawable size in pixels and its safe area.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;

    /// <summary>The part of the screen free of notches; the whole screen on desktops.</summary>
    public static Rect SafeArea { get; internal set; } = new(0, 0, 540, 960);

    public static bool FullScreen { get; internal set; }

    internal static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
    }
}
