namespace Veltro.Models;

/// <summary>Base of every configuration asset. A parent writes itself into a child's configuration before initializing it.</summary>
public abstract class ConfigBase
{
}

/// <summary>First phase of the two-phase start: <paramref name="isLoaded"/> is true when the object came from the save file.</summary>
public interface IInitializable
{
    void Initialize(ConfigBase config, bool isLoaded);
}

/// <summary>Second phase, after the whole subtree has run <see cref="IInitializable.Initialize"/>.</summary>
public interface IInitialized
{
    void Initialized();
}

public interface IParent
{
    /// <summary>The node above, or null at the top.</summary>
    IParent? Parent { get; }
}

public interface IContainerHolder
{
    /// <summary>The references shared below the game container; null above it.</summary>
    ReferenceContainerBase? Container { get; }
}

/// <summary>A node that can be part of the save; a child asks its parent to include it.</summary>
public interface ISavableUnit
{
    int Id { get; }

    void Save(ISavableUnit savableUnit);
}

public interface IIdentifiable
{
    string GetIdentifier();
}

public interface IFactory<T>
{
    T? Create(string type);
}

/// <summary>Things that can carry constraints.</summary>
public interface IConstraintable
{
}

public interface IBuyable
{
    BuyableContainer BuyableContainer { get; }
}

public enum ContainerType
{
    Root = 0,
    Game = 1,
    Area = 2,
}

public enum EntityType
{
    Shelf = 0,
}

public interface IGameBase : Services.IService, IInitializable, IInitialized
{
    ICurrencyContainer<double> MainCurrencyContainer { get; }

    ICurrencyBase<long> SecCurrency { get; }

    bool IsFirstSessionEnded { get; set; }

    bool IsGameReady { get; }

    GameBaseConfig Config { get; }

    IGroupContainerBase GroupContainer { get; }

    UpdatableManager UpdatableManager { get; }

    void LateUpdate();

    void OnGameLoaded();

    void OnGameReady();
}

public interface IGroupContainerBase : IConstraintable, IParent, IContainerHolder, ISavableUnit, IInitializable, IInitialized
{
    List<IGroupContainerBase> GroupContainers { get; }

    IGroupBase? GroupBase { get; }

    GroupContainerBaseConfig Config { get; }

    IConstraintContainer BuyContraintContainer { get; }

    string Name { get; }

    bool IsTerminal { get; }

    bool IsActive { get; }

    int Index { get; set; }

    Multiplier<float, FloatOperator> EarningMultipliers { get; }

    Multiplier<float, FloatOperator> TimeMultipliers { get; }
}

public interface IGroupBase : IParent, IContainerHolder, ISavableUnit, IInitializable, IInitialized
{
    string Name { get; }

    List<IEntity> Entities { get; }
}

public interface IEntity : IInitializable, IInitialized
{
    string Name { get; }

    int Index { get; }
}

public interface IPlayer
{
    PlayerConfig PlayerConfig { get; }

    ItemContainer ItemContainer { get; }

    IUpgradableContainer UpgradableContainer { get; }
}

public interface IWorker
{
    WorkerConfig WorkerConfig { get; }

    IUpgradableContainer UpgradableContainer { get; }
}
