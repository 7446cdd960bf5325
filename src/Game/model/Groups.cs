/*
 * Matches each configured entity to the one loaded under the same id, or has the factory build it
 * where nothing was saved. Initialize has to come first, because Save needs the Parent it sets and
 * Initialized walks the list it fills. Save requests travel upward, from entity to group to
 * Parent, and only entities that asked for it enter the serialized list.
 */
using Newtonsoft.Json;

namespace Veltro.Models;

/// <summary>The entities (shelves) of a terminal container, matched to their configurations by id.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class GroupBase : IGroupBase
{
    [JsonProperty("savedEntities")]
    protected List<IEntity>? savedEntities;

    /// <summary>
    /// Follows the order of the configuration, so an entity's position equals the Index written to
    /// its configuration.
    /// </summary>
    protected List<IEntity> entities = new();
    protected Dictionary<int, IEntity>? savedEntityDict;
    protected IFactory<IEntity>? entityFactory;

    public virtual string Name { get; protected set; } = "";

    public virtual List<IEntity> Entities => entities;

    public virtual IParent? Parent { get; protected set; }

    public virtual ReferenceContainerBase? Container { get; protected set; }

    /// <summary>A container holds one group, so its id is always 0.</summary>
    public virtual int Id => 0;

    public IReadOnlyList<IEntity> SavedEntities => savedEntities ??= new List<IEntity>();

    public virtual void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (GroupBaseConfig)config;
        if (!isLoaded || savedEntities == null) savedEntities = new List<IEntity>();
        Name = c.GroupName;
        entities = new List<IEntity>();
        Parent = c.Parent;
        Container = ((IContainerHolder)Parent!).Container;

        savedEntityDict = new Dictionary<int, IEntity>();
        // Dictionary.Add throws on a repeated key, so saved ids must be unique.
        foreach (var saved in savedEntities) savedEntityDict.Add(((ISavableUnit)saved).Id, saved);

        for (var i = 0; i < c.Entities.Length; i++)
        {
            var entityConfig = c.Entities[i];
            // With ids 5 and 7 configured and only 5 saved, 5 keeps its loaded object and is
            // initialized as loaded, while 7 is created and initialized as new.
            var loaded = savedEntityDict.TryGetValue(entityConfig.Id, out var entity);
            if (!loaded) entity = entityFactory!.Create(entityConfig.EntityType.ToString());
            entities.Add(entity!);
            entityConfig.Parent = this;
            entityConfig.Index = i;
            entity!.Initialize(entityConfig, loaded);
        }
        savedEntityDict = null;
    }

    public virtual void Initialized()
    {
        foreach (var e in entities) e.Initialized();
    }

    /// <summary>An entity asks to be saved; the first time, the group asks its container in turn.</summary>
    public virtual void Save(ISavableUnit savableUnit)
    {
        var entity = (IEntity)savableUnit;
        savedEntities ??= new List<IEntity>();
        // Repeated requests stop here, so the parent is asked once for each entity added.
        if (savedEntities.Contains(entity)) return;
        savedEntities.Add(entity);
        ((ISavableUnit)Parent!).Save(this);
    }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class Group : GroupBase
{
    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        // Must precede the base call, which uses the factory for entities without a saved state.
        entityFactory = EntityFactory.Instance;
        base.Initialize(config, isLoaded);
    }
}
