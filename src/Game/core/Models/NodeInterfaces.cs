namespace Veltro.Models;

/// <summary>Base of every configuration asset. A parent writes itself into a child's configuration before initializing it.</summary>
public abstract class ConfigBase
{
}

/// <summary>First phase of the two-phase start: <c>isLoaded</c> is true when the object came from the save file.</summary>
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

/// <summary>A leaf of the model tree (the shelf is the only kind).</summary>
public interface IEntity : IInitializable, IInitialized
{
    string Name { get; }

    int Index { get; }
}
