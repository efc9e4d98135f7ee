using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Assets;

/// <summary>
/// A headless host with the framework, the system registry, the three services and the scene and entity
/// systems, without the launch sequence (so ids and pools start from nothing in each test).
/// </summary>
public sealed class ServiceFixture : IDisposable
{
    public const string ProbeEntity = "Probe/ProbeEntity";
    public const string ProbeFx = "Probe/ProbeFx";

    public ServiceFixture(Action<HostOptions>? configure = null)
    {
        Test = new TestHost(configure: configure);
        GameFramework.Initialize();
        ResourceUtility.Reset();
        var root = new GameObject("Services");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        Resource = GameFramework.AddModule(new ResourceManager());
        Scenes = GameFramework.AddModule(new SceneManager());
        Entities = GameFramework.AddModule(new EntityManager());
        Entities.AddEntityGroup(EntityGroupName.Car, 10, 100, 60, 0);
        Entities.AddEntityGroup(EntityGroupName.Fx, 10, 10, 60, 0);
        SystemEntry.AddSystem(new SceneSystem());
        SystemEntry.AddSystem(new EntitySystem());
        Step();
    }

    public TestHost Test { get; }
    public ResourceManager Resource { get; }
    public SceneManager Scenes { get; }
    public EntityManager Entities { get; }

    public void Step(int frames = 1) => Test.Step(frames);
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null) => Test.RunUntil(condition, maxFrames, what);

    /// <summary>Log lines written since the host started that contain <paramref name="text"/>.</summary>
    public static string[] LogLines(string text) => Log.Recent().Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    public void Dispose() => Test.Dispose();
}

public static class TaskResults
{
    /// <summary>The result of a task that the frame loop has completed (fails the test if it has not).</summary>
    public static T Value<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }
}
