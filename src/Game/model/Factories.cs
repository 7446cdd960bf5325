using Engine;

namespace Veltro.Models;

/// <summary>Any type name: a new <see cref="Game"/>.</summary>
public sealed class GameFactory : IFactory<IGameBase>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static GameFactory Instance { get; } = new();

    public IGameBase Create(string type) => new Game();
}

/// <summary>"Root", "Game", "Area"; anything else is not implemented.</summary>
public sealed class GroupContainerFactory : IFactory<IGroupContainerBase>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static GroupContainerFactory Instance { get; } = new();

    public IGroupContainerBase Create(string type) => type switch
    {
        nameof(ContainerType.Root) => new RootGroupContainer(),
        nameof(ContainerType.Game) => new GameContainer(),
        nameof(ContainerType.Area) => new AreaContainer(),
        _ => throw new NotImplementedException("Type: " + type + " not implemented"),
    };
}

/// <summary>Any type name: a new <see cref="Group"/>.</summary>
public sealed class GroupFactory : IFactory<IGroupBase>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static GroupFactory Instance { get; } = new();

    public IGroupBase Create(string type) => new Group();
}

/// <summary>"Shelf": a new <see cref="Shelf"/>; anything else: nothing.</summary>
public sealed class EntityFactory : IFactory<IEntity>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static EntityFactory Instance { get; } = new();

    public IEntity? Create(string type)
    {
        if (type == nameof(EntityType.Shelf)) return new Shelf();
        Log.Error("EntityFactory::Create(): Undefined entity type (" + type + ").");
        return null;
    }
}
