/*
 * Tests the entity, resource and scene services through their static facades, on a ServiceFixture
 * that steps frames by hand. The usual path is to start a show or load, step until its task or
 * callback has finished, then check the result, the log lines and what was given back to the
 * pools. Ids and pools start afresh with each fixture, which is why exact ids such as 0, 1 and 2
 * can be expected. The failure tests check that a wait ends with the asset path and reason, and
 * the last test calls the facades with no systems registered.
 */
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Assets;

public class ServiceTests
{
    [Fact]
    public void ShowEntity_HandsOutIdsFromOne_AndShowsTheAssetsLogicWithItsFields()
    {
        using var f = new ServiceFixture();
        Entity? shown = null;
        int first = EntityUtility.ShowEntity(ServiceFixture.ProbeEntity, EntityGroupName.Car, e => shown = e);
        var task = EntityUtility.ShowEntityAsync(ServiceFixture.ProbeEntity, EntityGroupName.Car).AsTask();
        Assert.Equal(1, first);
        // The task form does not give its id before it completes, so 2 is worked out: the show
        // above took 1 and ids go up by one.
        Assert.True(EntitySystem.Get()!.IsEntityLoading(2));

        // Only the second show is waited for; the first was asked for earlier and must be shown by
        // then too.
        f.RunUntil(() => task.IsCompleted, 10, "second show");
        Assert.NotNull(shown);
        Assert.Equal(1, shown!.Id);
        Assert.Equal(2, task.Value().Id);
        var logic = Assert.IsType<ProbeEntity>(shown.Logic);
        Assert.True(logic.Available);
        Assert.Equal(42, logic.integer);
        Assert.Same(f.Entities.GetEntityGroup(EntityGroupName.Car)!.Root, logic.CachedTransform.Parent);
        // The callback holders come from a shared pool. A count above zero would mean that a
        // finished show had kept one.
        Assert.Equal(0, ReferencePool.UsingCount<EntitySystem.ShowEntityCallbacks>());
    }

    [Fact]
    public void HiddenEntity_GoesToThePool_IsReusedOnTheNextShow_AndExpiresLater()
    {
        using var f = new ServiceFixture();
        var first = EntityUtility.ShowEntityAsync(ServiceFixture.ProbeEntity, EntityGroupName.Car).AsTask();
        f.RunUntil(() => first.IsCompleted, 10);
        // The game object is kept so that it can be recognised after the entity around it has been
        // hidden and shown again.
        var handle = first.Value().Handle;
        EntityUtility.HideEntity(first.Value());
        Assert.False(handle.ActiveSelf);
        var group = f.Entities.GetEntityGroup(EntityGroupName.Car)!;
        Assert.Equal(1, group.FreeInstanceCount);

        var second = EntityUtility.ShowEntityAsync(ServiceFixture.ProbeEntity, EntityGroupName.Car).AsTask();
        f.RunUntil(() => second.IsCompleted, 10);
        Assert.Same(handle, second.Value().Handle);
        Assert.True(handle.ActiveSelf);
        // An id belongs to a show, not to an instance: the same object comes back under a new id.
        Assert.Equal(2, second.Value().Id);

        // Unused for longer than the expiry (60 s, checked every 10 s): released.
        EntityUtility.HideEntity(second.Value().Id);
        f.Test.StepSeconds(59);
        Assert.Equal(1, group.FreeInstanceCount);
        // 59 + 12 = 71 seconds unused. With a check every 10 seconds, at least one falls after the
        // 60 second mark and before this point.
        f.Test.StepSeconds(12);
        Assert.Equal(0, group.FreeInstanceCount);
        Assert.True(handle.IsDestroyed);
    }

    [Fact]
    public void GroupCapacity_BoundsTheUnusedInstances()
    {
        using var f = new ServiceFixture();
        // The 1 is the capacity for unused instances. Both entities can be shown at once, since
        // the limit touches only hidden ones.
        f.Entities.AddEntityGroup("Tiny", 10, 1, 60, 0);
        var a = EntityUtility.ShowEntityAsync(ServiceFixture.ProbeEntity, "Tiny").AsTask();
        var b = EntityUtility.ShowEntityAsync(ServiceFixture.ProbeEntity, "Tiny").AsTask();
        f.RunUntil(() => a.IsCompleted && b.IsCompleted, 10);
        EntityUtility.HideEntity(a.Value());
        EntityUtility.HideEntity(b.Value());
        f.Step();
        Assert.Equal(1, f.Entities.GetEntityGroup("Tiny")!.FreeInstanceCount);
        // The entity hidden first, unused for longest, is the one given up, and the later one
        // stays for reuse.
        Assert.True(a.Value().Handle.IsDestroyed);
        Assert.False(b.Value().Handle.IsDestroyed);
    }

    [Fact]
    public void TryStopEntityLoading_DropsAPendingShow_AndLeavesAShownEntityAlone()
    {
        using var f = new ServiceFixture();
        bool called = false;
        int id = EntityUtility.ShowEntity(ServiceFixture.ProbeEntity, EntityGroupName.Fx, _ => called = true);
        // Called in the same frame as the show, while the load is still pending. The five frames
        // after it would give a callback that was not dropped time to fire.
        EntityUtility.TryStopEntityLoading(id);
        f.Step(5);
        Assert.False(called);
        Assert.False(f.Entities.HasEntity(id));
        // The holder must be returned even though its callback was never called.
        Assert.Equal(0, ReferencePool.UsingCount<EntitySystem.ShowEntityCallbacks>());

        var shown = EntityUtility.ShowEntityAsync(ServiceFixture.ProbeEntity, EntityGroupName.Fx).AsTask();
        f.RunUntil(() => shown.IsCompleted, 10);
        EntityUtility.TryStopEntityLoading(shown.Value().Id);
        f.Step();
        Assert.True(shown.Value().IsShown);

        // Ids start at 1, so 0 and -1 stand for no entity; hiding them must neither throw nor
        // touch the shown one.
        EntityUtility.HideEntity(0);
        EntityUtility.HideEntity(-1);
        Assert.True(shown.Value().IsShown);
    }

    [Fact]
    public void MissingEntityAsset_IsLoggedWithThePath_AndTheShowFailsNamingIt()
    {
        using var f = new ServiceFixture();
        var task = EntityUtility.ShowEntityAsync("Cars/NoSuchCar", EntityGroupName.Car).AsTask();
        f.Step(30);
        // A task wraps its failure in an AggregateException, hence InnerException. If the task
        // were still running, Exception would be null and the type check would fail.
        var error = Assert.IsType<AssetLoadException>(task.Exception?.InnerException);
        Assert.Equal(("Assets/Game/Entity/Cars/NoSuchCar.prefab", "file not found"), (error.AssetPath, error.Reason));
        // Single also proves that the failure is logged just once. The failed show still used up
        // id 1.
        var line = Assert.Single(ServiceFixture.LogLines("entity: cannot show entity 1 from 'Assets/Game/Entity/Cars/NoSuchCar.prefab'"));
        Assert.Contains("file not found", line);
        Assert.Equal(0, ReferencePool.UsingCount<EntitySystem.ShowEntityCallbacks>());
    }

    [Fact]
    public void LoadAsset_IdsStartAtZero_AbandonedLoadsAreUnloadedOnArrival()
    {
        using var f = new ServiceFixture();
        // Without a callback the load is refused with -1 and takes no id, as the next load still
        // gets 0.
        Assert.Equal(-1, ResourceUtility.LoadAsset<ProbeSetting>("Probe/ProbeSetting.asset", null));
        ProbeSetting? got = null;
        bool abandonedCalled = false;
        int a = ResourceUtility.LoadAsset<ProbeSetting>("Probe/ProbeSetting.asset", s => got = s);
        int b = ResourceUtility.LoadAsset<TextAsset>("Probe/ProbeNote.txt", _ => abandonedCalled = true);
        Assert.Equal((0, 1), (a, b));
        Assert.Null(got); // completes on a later frame, never inside the call
        // Stopping does not prevent the asset from arriving; it drops the callback and gives up
        // the use, which the count of 0 below shows.
        ResourceUtility.TryStopLoadingResource(b);
        f.Step(2);
        Assert.Equal(12.5f, got!.speed);
        Assert.False(abandonedCalled);
        Assert.Empty(ResourceUtility.LoadingResourceIds);
        var note = AssetDatabase.Load<TextAsset>(AssetsProbeGenerator.NotePath);
        Assert.Equal(0, f.Resource.GetUseCount(note));
        // A delivered asset stays in use by its receiver until UnLoadAsset is called, which takes
        // the count from 1 to 0.
        Assert.Equal(1, f.Resource.GetUseCount(got));
        ResourceUtility.UnLoadAsset(got);
        Assert.Equal(0, f.Resource.GetUseCount(got));
    }

    [Fact]
    public void LoadAssetAsync_Completes_AndALoadThatFailsEndsNamingTheFile()
    {
        using var f = new ServiceFixture();
        var mesh = ResourceUtility.LoadAssetAsync<Mesh>("Probe/ProbeMesh.mesh");
        // The file exists but holds a ProbeSetting, so this load fails on its type and not on a
        // missing file.
        var wrong = ResourceUtility.LoadAssetAsync<Mesh>("Probe/ProbeSetting.asset");
        f.RunUntil(() => mesh.IsCompleted, 10);
        Assert.Equal(24, mesh.Value().VertexCount);
        f.Step(30);
        Assert.Equal("Assets/Game/Probe/ProbeSetting.asset", Assert.IsType<AssetLoadException>(wrong.Exception?.InnerException).AssetPath);
        Assert.Single(ServiceFixture.LogLines("resource: cannot load 'Assets/Game/Probe/ProbeSetting.asset' as Mesh"));
        // Both the finished and the failed load must leave the list of pending ids.
        Assert.Empty(ResourceUtility.LoadingResourceIds);
    }

    [Fact]
    public void Scene_LoadsAdditivelyWithProgress_AndUnloads()
    {
        using var f = new ServiceFixture();
        var progress = new List<float>();
        var load = SceneUtility.LoadSceneAsync("Probe", progress.Add);
        f.RunUntil(() => load.IsCompleted, 10, "scene load");
        // A headless load reports exactly twice, at the half and at the end.
        Assert.Equal(new[] { 0.5f, 1f }, progress);
        var scene = f.Scenes.GetScene("Assets/Game/Scene/Probe.scene")!;
        Assert.Equal(new[] { "Ground", "Marker" }, scene.RootObjects.Select(r => r.Name));
        // Held on to across the unload, because the scene can no longer be asked for it once it is
        // gone.
        var marker = scene.RootObjects[1];
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(0, ReferencePool.UsingCount<SceneSystem.LoadSceneCallbacks>());

        var unload = SceneUtility.UnloadSceneAsync("Probe");
        f.RunUntil(() => unload.IsCompleted, 10, "scene unload");
        Assert.True(marker.IsDestroyed);
        Assert.False(f.Scenes.SceneIsLoaded("Assets/Game/Scene/Probe.scene"));
        Assert.Equal(0, ReferencePool.UsingCount<SceneSystem.UnloadSceneCallbacks>());
    }

    [Fact]
    public void SceneFailures_AreLoggedWithThePathAndTheReason_AndEndTheirWaits()
    {
        using var f = new ServiceFixture();
        var missing = SceneUtility.LoadSceneAsync("NoSuchMap");
        // The two failures end differently: a missing scene faults its load task, while an unload
        // of a scene that was never loaded completes normally and only logs.
        var unloadMissing = SceneUtility.UnloadSceneAsync("NeverLoaded");
        f.Step(30);
        Assert.Equal("file not found", Assert.IsType<AssetLoadException>(missing.Exception?.InnerException).Reason);
        Assert.True(unloadMissing.IsCompletedSuccessfully, "a refused unload leaves no scene behind, so its wait ends");
        Assert.Contains("file not found", Assert.Single(ServiceFixture.LogLines("scene: cannot load 'Assets/Game/Scene/NoSuchMap.scene'")));
        Assert.Contains("not loaded", Assert.Single(ServiceFixture.LogLines("scene: cannot unload 'Assets/Game/Scene/NeverLoaded.scene'")));
        Assert.Equal(0, ReferencePool.UsingCount<SceneSystem.LoadSceneCallbacks>());
        Assert.Equal(0, ReferencePool.UsingCount<SceneSystem.UnloadSceneCallbacks>());
    }

    [Fact]
    public void MalformedSceneOrEntity_IsLoggedWithTheFileAndThePlaceInIt()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Scene"));
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Entity"));
        // Valid JSON with one wrong type: "size" is true where a number is wanted. Both files get
        // the same text, so the scene and the entity must report the same place.
        const string bad = """{"format": "skyramp-objects", "version": 1, "roots": [{"id": 1, "name": "X", "components": [{"id": 2, "type": "Skyramp.Game.ProbePart", "fields": {"size": true}}]}]}""";
        File.WriteAllText(Path.Combine(root, "Assets", "Game", "Scene", "Bad.scene"), bad);
        File.WriteAllText(Path.Combine(root, "Assets", "Game", "Entity", "Bad.prefab"), bad);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the content it reads from.
            using var f = new ServiceFixture(o => o.ContentRoot = root);
            var scene = SceneUtility.LoadSceneAsync("Bad");
            var entity = EntityUtility.ShowEntityAsync("Bad", EntityGroupName.Fx).AsTask();
            f.Step(10);
            Assert.True(scene.IsFaulted && entity.IsFaulted);
            const string where = "$.roots[0].components[0].fields.size: expected a number, found a boolean";
            Assert.Contains(where, Assert.Single(ServiceFixture.LogLines("scene: cannot load 'Assets/Game/Scene/Bad.scene'")));
            Assert.Contains(where, Assert.Single(ServiceFixture.LogLines("entity: cannot show entity 1 from 'Assets/Game/Entity/Bad.prefab'")));
            // A scene that fails while being read must not stay behind half built in the world.
            Assert.DoesNotContain(f.Test.World.Scenes, s => s.Name == "Bad");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void NoSystems_FacadesDoNothing()
    {
        // A plain host without the fixture registers none of the systems that the facades look up.
        using var t = new TestHost();
        Assert.Equal(-1, EntityUtility.ShowEntity("x", "Car", null));
        EntityUtility.HideEntity(3);
        EntityUtility.TryStopEntityLoading(3);
        Assert.True(SceneUtility.UnloadSceneAsync("x").IsCompleted);
        // Unlike the unload, a load without a scene system must not look finished, since no scene
        // has been loaded.
        Assert.False(SceneUtility.LoadSceneAsync("x").IsCompleted);
    }
}
