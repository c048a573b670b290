namespace Knockabout.Engine;

/// <summary>
/// Orders a component class within every moment: lower runs first, equal orders keep creation order.
/// Classes without the attribute have order 0. The attribute is inherited by subclasses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a private or protected field as set by designers, so data files and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class DesignerFieldAttribute : Attribute
{
}

/// <summary>Allows at most one component of the marked class (or its subclasses) per scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute
{
}
