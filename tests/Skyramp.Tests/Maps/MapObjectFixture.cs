using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests;

/// <summary>
/// A shipped map scene on a headless host with the framework's event pool running and the game's layer
/// matrix, without the session: tests fire the run's events themselves and watch the map's own objects.
/// </summary>
public sealed class MapObjectFixture : IDisposable
{
    public readonly TestHost T = new();
    private readonly GameObject entry;
    public readonly GameObject Root;
    public readonly Map Map;

    public MapObjectFixture(int level)
    {
        GameFramework.Initialize();
        entry = new GameObject("Framework");
        entry.AddComponent<FrameworkEntry>();
        GameLayerMatrix.Apply();
        Root = Assert.Single(AssetDatabase.Load<ObjectTreeAsset>(MapContent.ScenePath(level)).Instantiate());
        Map = Root.GetComponent<Map>()!;
        T.Step();
    }

    public List<TComponent> All<TComponent>() where TComponent : class
    {
        var list = new List<TComponent>();
        Root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public TComponent One<TComponent>() where TComponent : class => All<TComponent>()[0];

    public void Fire(GameEventArgs e)
    {
        GameFramework.Event.Fire(this, e);
        T.Step();
    }

    /// <summary>The jump-out: every moving object that has not started yet starts.</summary>
    public void JumpOut() => Fire(OnCarJumpOutEventArgs.Create(default));

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Root);
        EngineObject.DestroyImmediate(entry);
        T.Dispose();
    }
}
