/*
 * Times whole host steps while ten entities carry twenty trivial components each, so the figure is
 * mostly dispatch cost. Run starts the framework modules itself, shows the entities, attaches Busy
 * components once their logic exists, and samples after 600 unmeasured steps.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// Ten shown entities with twenty components each (a third of them on the late and fixed queues): the cost
/// of the entity service's frame, late and fixed passes in the steady state.
/// </summary>
public static class EntityComponentBench
{
    private sealed class Busy(int id, bool late, bool physics) : EntityComponentBase
    {
        public float sum;
        public override int ID => id;
        public override int Priority => EntityComponentPriority.Common + id % 3;
        public override bool NeedLateUpdate => late;
        public override bool NeedFixedUpdate => physics;
        public override void OnEntityUpdate(float e, float r) => sum += e;
        public override void OnEntityLateUpdate(float e, float r) => sum += r;
        public override void OnEntityFixedUpdate(float e, float r) => sum -= e;
    }

    [Bench("entity-components")]
    public static BenchResult Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        GameFramework.Initialize();
        var root = new GameObject("Services");
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        GameFramework.AddModule(new ResourceManager());
        var entities = GameFramework.AddModule(new EntityManager());
        entities.AddEntityGroup(EntityGroupName.Fx, 10, 10, 60, 0);
        for (int i = 1; i <= 10; i++)
            entities.ShowEntity(i, null, AssetPathUtility.GetEntityAssetPath("Probe/ProbeEntity"), EntityGroupName.Fx, 1, null);
        // The entities must be present after these two steps, because GetEntity's result is
        // dereferenced straight away below.
        host.Step(2);
        for (int i = 1; i <= 10; i++)
        {
            var logic = (EntityLogic)entities.GetEntity(i)!.Logic;
            // Of ids 1 to 20, six (3, 6 to 18) ask for late updates, seven (1, 4 to 19) for fixed
            // updates and seven for neither. Priority also uses id % 3, so each kind shares one
            // priority.
            for (int c = 1; c <= 20; c++) logic.AddComponent(new Busy(c, c % 3 == 0, c % 3 == 1));
        }
        host.Step(600);
        // The queue counts go into the text before the first sample is taken.
        var r = BenchResult.Measure(6000, () => host.Step(), $"late queue {entities.LateUpdateEntities.Count}, fixed queue {entities.FixedUpdateEntities.Count}");
        Log.ToConsole = true;
        return r;
    }
}
