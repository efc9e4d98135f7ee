namespace Skyramp.Engine;

/// <summary>
/// Orders behaviours within each update phase: lower values run first; the default is 0. Behaviours
/// with equal order run in the order they were enabled.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
