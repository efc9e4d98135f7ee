namespace Sheep;

/// <summary>What a sheep behaviour does with the body.</summary>
public enum MovementType
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    Jump = 3,
}
