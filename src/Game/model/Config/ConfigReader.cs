using Veltro.Helpers;

namespace Veltro.Models;

/// <summary>A configuration file that cannot be used: names the file and the field.</summary>
public sealed class GameConfigException : Exception
{
    public GameConfigException(string file, string field, string problem)
        : this(new LayoutFault(file, 0, field, problem))
    {
    }

    public GameConfigException(LayoutFault fault)
        : base(fault.ToString())
    {
        File = fault.File;
        Line = fault.Line;
        Field = fault.Field;
        Problem = fault.Problem;
    }

    public string File { get; }

    /// <summary>The line of the field; 0 when the fault is of the whole configuration.</summary>
    public int Line { get; }

    /// <summary>Path of the field inside the file ("GroupContainerBaseConfig.ContainerBaseConfigs[0].CashConfig.CashierCost").</summary>
    public string Field { get; }

    public string Problem { get; }
}
