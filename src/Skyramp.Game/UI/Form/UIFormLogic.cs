namespace Skyramp.Game;

/// <summary>Base of every form of the game.</summary>
public abstract partial class UIFormLogic : Skyramp.Engine.MonoBehaviour
{
}
