namespace Orbitkin.Engine.Objects;

/// <summary>
/// Orders a component type's callbacks within each phase: lower runs first, default 0. Ties follow
/// creation order, so the order is deterministic.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
