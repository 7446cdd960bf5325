/*
 * Lets a save restore objects whose members are declared only by a base type. WriteJson looks up
 * the tag by runtime class and writes the members itself; ReadJson loads the whole object, has
 * TargetType choose the class, and populates a new instance. Both leave nested values to the
 * serializer, which finds the converters for them in turn. CreateSettings supplies the full set,
 * and saving and loading must use the same tag tables.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Veltro.Models;

namespace Veltro.Helpers;

/// <summary>
/// Writes and reads objects declared by an interface or an abstract class with an integer
/// type tag under "_T", written after all other keys of the object. One converter serves one
/// declared base and the classes of its tag table; at load the tag picks the class.
/// </summary>
public sealed class JsonSubTypeConverter : JsonConverter
{
    public const string DiscriminatorProperty = "_T";

    private readonly Dictionary<int, Type> typesByTag = new();
    private readonly Dictionary<Type, int> tagsByType = new();

    public JsonSubTypeConverter(Type baseType, params (int Tag, Type Type)[] subTypes)
    {
        BaseType = baseType;
        foreach (var (tag, type) in subTypes)
        {
            if (!baseType.IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a {baseType.Name}", nameof(subTypes));
            // Add throws on a repeated tag or class, which keeps the two tables exact inverses of
            // each other.
            typesByTag.Add(tag, type);
            tagsByType.Add(type, tag);
        }
    }

    public Type BaseType { get; }

    public IReadOnlyDictionary<int, Type> TypesByTag => typesByTag;

    /// <summary>
    /// Settings whose converters cover every tagged base of the model, in the order the save
    /// format lists them (the first converter that fits a type wins).
    /// </summary>
    public static JsonSerializerSettings CreateSettings()
    {
        var settings = new JsonSerializerSettings();
        foreach (var c in CreateConverters()) settings.Converters.Add(c);
        return settings;
    }

    /// <summary>
    /// The numbers are stored in saves, so a class must keep its tag for existing saves to load; a
    /// new class takes a free number. Tags need to be unique only within one entry, which is why 0
    /// appears in each.
    /// </summary>
    public static List<JsonSubTypeConverter> CreateConverters() =>
    [
        new(typeof(IGameBase), (0, typeof(Game))),
        new(typeof(IGroupContainerBase), (0, typeof(RootGroupContainer)), (1, typeof(GameContainer)), (2, typeof(AreaContainer))),
        new(typeof(IGroupBase), (0, typeof(Group))),
        new(typeof(IEntity), (0, typeof(Shelf))),
        new(typeof(IPlayer), (0, typeof(Player))),
        new(typeof(IWorker), (0, typeof(Worker))),
        new(typeof(IUpgradableContainer), (0, typeof(UpgradableContainer))),
        new(typeof(IUpgradable), (0, typeof(EarningUpgradable)), (1, typeof(CapacityUpgradable)), (2, typeof(SpeedUpgradable)), (3, typeof(CountUpgradable))),
        new(typeof(IManager), (0, typeof(Manager))),
        new(typeof(IConstraintBase), (0, typeof(ConstraintBase))),
        new(typeof(IConstraintContainer), (0, typeof(ConstraintContainer))),
        new(typeof(ICurrencyBase<double>), (0, typeof(CurrencyBase<double, DoubleOperator>)), (1, typeof(MainCurrencyBase))),
        new(typeof(ICurrencyBase<int>), (0, typeof(CurrencyBase<int, IntOperator>))),
        new(typeof(ICurrencyBase<long>), (0, typeof(CurrencyBase<long, LongOperator>))),
        new(typeof(ICurrencyContainer<int>), (0, typeof(CurrencyContainer<int, IntOperator>))),
        new(typeof(ICurrencyContainer<double>), (0, typeof(CurrencyContainer<double, DoubleOperator>))),
        new(typeof(ICurrencyContainer<long>), (0, typeof(CurrencyContainer<long, LongOperator>))),
        new(typeof(StatisticsBase), (0, typeof(Statistics))),
        new(typeof(IReward), (0, typeof(EarningMultiplierReward))),
        new(typeof(BoosterBase), (0, typeof(MachineSpeedBoost)), (1, typeof(EarningMultiplierBoost)), (2, typeof(InstantMachineBoost))),
    ];

    /// <summary>
    /// Accepts the base itself and the listed classes by exact type. A type between the two, or a
    /// subclass that is not listed, is left to other converters.
    /// </summary>
    public override bool CanConvert(Type objectType) => objectType == BaseType || tagsByType.ContainsKey(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value == null)
        {
            writer.WriteNull();
            return;
        }
        var type = value.GetType();
        // Looks up the exact runtime class, so an unlisted subclass of a listed class fails at
        // saving instead of losing its type.
        if (!tagsByType.TryGetValue(type, out var tag))
            throw new JsonSerializationException($"JsonSubTypeConverter: {type.Name} has no {DiscriminatorProperty} tag as a {BaseType.Name}");
        if (serializer.ContractResolver.ResolveContract(type) is not JsonObjectContract contract)
            throw new JsonSerializationException($"JsonSubTypeConverter: {type.Name} is not written as an object");

        writer.WriteStartObject();
        // Members are written by hand because passing the value back to the serializer would
        // select this converter again and never end. The contract already reflects attributes such
        // as opt-in serialization.
        foreach (var p in contract.Properties)
        {
            if (p.Ignored || !p.Readable || p.ValueProvider == null) continue;
            if (p.ShouldSerialize != null && !p.ShouldSerialize(value)) continue;
            var v = p.ValueProvider.GetValue(value);
            // A setting on the property outranks the serializer's own, so a null is skipped only
            // when the effective choice is Ignore.
            if (v == null && (p.NullValueHandling ?? serializer.NullValueHandling) == NullValueHandling.Ignore) continue;
            writer.WritePropertyName(p.PropertyName!);
            serializer.Serialize(writer, v);
        }
        writer.WritePropertyName(DiscriminatorProperty);
        writer.WriteValue(tag);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"JsonSubTypeConverter: expected an object for {BaseType.Name} at '{reader.Path}', found {reader.TokenType}");
        // Taken before loading moves the reader on, so that error messages name the place where
        // the object began.
        var path = reader.Path;
        // The tag comes last, so the whole object has to be in memory before its class is known.
        var jo = JObject.Load(reader);
        var target = TargetType(jo, objectType, path);
        // The tag is no member of the class, and Populate would reject it if the serializer treats
        // unknown members as errors.
        jo.Remove(DiscriminatorProperty);

        var contract = serializer.ContractResolver.ResolveContract(target) as JsonObjectContract;
        // A new instance is made even when existingValue is given. Activator is the fallback when
        // the contract has no default creator, and it also reaches a non-public parameterless
        // constructor.
        var instance = contract?.DefaultCreator?.Invoke() ?? Activator.CreateInstance(target, nonPublic: true)
            ?? throw new JsonSerializationException($"JsonSubTypeConverter: cannot make a {target.Name}");
        // Populate fills the instance directly, whereas Deserialize for this class would come back
        // to this converter.
        using (var r = jo.CreateReader()) serializer.Populate(r, instance);
        return instance;
    }

    private Type TargetType(JObject jo, Type objectType, string path)
    {
        var tagToken = jo[DiscriminatorProperty];
        Type? target = null;
        if (tagToken != null)
        {
            // For IGroupContainerBase, the integer 2 gives AreaContainer, while 7 or the string
            // "2" throws.
            if (tagToken.Type != JTokenType.Integer || !typesByTag.TryGetValue(tagToken.Value<int>(), out target))
                throw new JsonSerializationException($"JsonSubTypeConverter: unknown {DiscriminatorProperty} '{tagToken}' for {BaseType.Name} at '{path}'");
        }
        else if (tagsByType.ContainsKey(objectType))
        {
            // An untagged object where a concrete class is declared is read as that class.
            target = objectType;
        }
        // Reached with null when an untagged object was declared by its base type, where nothing
        // tells which class to make.
        if (target == null)
            throw new JsonSerializationException($"JsonSubTypeConverter: no {DiscriminatorProperty} for {BaseType.Name} at '{path}'");
        // A tag can be valid for the base and still name a class that does not fit a member
        // declared with a narrower type; failing here reports the path, before any instance is
        // made.
        if (!objectType.IsAssignableFrom(target))
            throw new JsonSerializationException($"JsonSubTypeConverter: {DiscriminatorProperty} {tagToken} is a {target.Name}, not a {objectType.Name}, at '{path}'");
        if (target.IsAbstract)
            throw new JsonSerializationException($"JsonSubTypeConverter: {target.Name} cannot be made");
        return target;
    }
}
