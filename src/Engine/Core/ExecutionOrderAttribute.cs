namespace Engine;

/// <summary>
/// Sets where a component type runs among all components: lower numbers get their
/// awake, enable, start, per-frame and pause callbacks first; equal numbers keep the order
/// in which the components were created. Not sealed, so a layer may give it its own name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
