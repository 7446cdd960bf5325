using Engine;

namespace Veltro.Models;

/// <summary>Any type name: a new <see cref="Game"/>.</summary>
public sealed class GameFactory : IFactory<IGameBase>
{
    private static GameFactory? instance;

    public static GameFactory Instance => instance ??= new GameFactory();

    public IGameBase Create(string type) => new Game();
}

/// <summary>"Root", "Game", "Area"; anything else is not implemented.</summary>
public sealed class GroupContainerFactory : IFactory<IGroupContainerBase>
{
    private static GroupContainerFactory? instance;

    public static GroupContainerFactory Instance => instance ??= new GroupContainerFactory();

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
    private static GroupFactory? instance;

    public static GroupFactory Instance => instance ??= new GroupFactory();

    public IGroupBase Create(string type) => new Group();
}

/// <summary>"Shelf": a new <see cref="Shelf"/>; anything else: nothing.</summary>
public sealed class EntityFactory : IFactory<IEntity>
{
    private static EntityFactory? instance;

    public static EntityFactory Instance => instance ??= new EntityFactory();

    public IEntity? Create(string type)
    {
        if (type == nameof(EntityType.Shelf)) return new Shelf();
        Log.Error("EntityFactory::Create(): Undefined entity type (" + type + ").");
        return null;
    }
}
