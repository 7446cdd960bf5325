using Veltro.Services;

namespace Veltro.Models;

/// <summary>The references every node below the game container shares.</summary>
public abstract class ReferenceContainerBase : IService
{
    /// <summary>The main currency.</summary>
    public ICurrencyBase<double> Currency { get; set; } = null!;

    public StatisticsBase Statistics { get; set; } = null!;
}

public sealed class ReferenceContainer : ReferenceContainerBase
{
}
