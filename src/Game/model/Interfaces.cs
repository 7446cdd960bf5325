/*
 * Declares the contracts through which the model's parts refer to each other, so that a game, its
 * nested containers, groups, player and workers can be handled without naming their classes.
 * Several of them are also the declared bases that JsonSubTypeConverter tags in the save.
 */
namespace Veltro.Models;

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

/// <summary>
/// GroupBase passes the member's name, not its number, to the entity factory, so renaming a member
/// changes the key that is looked up.
/// </summary>
public enum EntityType
{
    Shelf = 0,
}

public interface IGameBase : IGameEconomy, IInitializable, IInitialized
{
    /// <summary>
    /// Hides an inherited member of the same name and offers a setter here.
    /// </summary>
    new bool IsFirstSessionEnded { get; set; }

    bool IsGameReady { get; }

    GameBaseConfig Config { get; }

    IGroupContainerBase GroupContainer { get; }

    void LateUpdate();

    void OnGameLoaded();

    void OnGameReady();
}

public interface IGroupContainerBase : IConstraintable, IParent, IContainerHolder, ISavableUnit, IInitializable, IInitialized
{
    List<IGroupContainerBase> GroupContainers { get; }

    /// <summary>
    /// Can be null, so check it before reaching for entities.
    /// </summary>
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
