using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Start-scene component that starts the attribution service.</summary>
public partial class AppsflyerInit : MonoBehaviour
{
    public bool Initialized { get; private set; }

    public virtual void InitAppsflyer()
    {
        Initialized = true;
        Log.Info("attribution service started");
    }
}

/// <summary>The app-events analytics service.</summary>
public static partial class FacebookAnalytics
{
    public static bool Initialized { get; private set; }

    /// <summary>Starts the service; no completion or visibility handler is given.</summary>
    public static void Init()
    {
        Initialized = true;
        Log.Info("app-events service started");
    }
}
