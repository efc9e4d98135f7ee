using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Builds the start scene: the always-alive object with the framework and the system registry.</summary>
public static class GameBoot
{
    public const string RootName = "Game Entry";

    /// <summary>Creates the start object and starts the procedure state machine in <see cref="ProcedureLaunch"/>.</summary>
    public static GameObject CreateStartScene()
    {
        GameFramework.Initialize();
        CommonUtility.Reset();
        ResourceUtility.Reset();
        var root = new GameObject(RootName);
        GameObject.DontDestroyOnLoad(root);
        // Components are torn down in reverse order: the registry (added last) tells its systems first,
        // while the framework they unsubscribe from still exists.
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        root.AddComponent<AppsflyerInit>();
        root.AddComponent<PauseController>();
        GameFramework.AddModule(new ResourceManager());
        GameFramework.AddModule(new SceneManager());
        GameFramework.AddModule(new EntityManager());
        GameFramework.AddModule(new FormManager());
        GameFramework.Procedure.Initialize(new ProcedureLaunch(), new ProcedureGame());
        GameFramework.Procedure.StartProcedure<ProcedureLaunch>();
        return root;
    }
}
