using System.Diagnostics;
using System.Globalization;
using Skyramp.Engine;

namespace Skyramp.Demo;

/// <summary>
/// Prints once how long after the process started the first frame was on screen (read at the update of
/// the second frame, which follows the first one's present). Attached with the frame timer.
/// </summary>
public sealed class FirstFrameClock : MonoBehaviour
{
    public static void Attach()
    {
        var go = new GameObject("First Frame Clock");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<FirstFrameClock>();
    }

    protected override void Update()
    {
        if (Time.FrameCount < 2) return;
        using var self = Process.GetCurrentProcess();
        double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: drawn {seconds:0.000} s after the process started"));
        Console.Out.Flush();
        Destroy(GameObject);
    }
}
