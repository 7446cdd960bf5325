using Veltro.Services;

namespace Veltro.Models;

public interface IContainerHolder
{
    /// <summary>The references shared below the game container; null above it.</summary>
    ReferenceContainerBase? Container { get; }
}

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
