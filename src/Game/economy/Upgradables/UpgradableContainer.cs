using Engine;
using Newtonsoft.Json;

namespace Veltro.Models;

public interface IUpgradableContainer : IInitializable, IInitialized
{
    IUpgradable AddUpgradable(string type);

    IUpgradable? GetUpgradable(string type);

    bool HasUpgradable(string type);

    void Upgrade(string type);

    List<IUpgradable> Upgradables { get; }

    /// <summary>The same upgradables in the same order, without a new list: for code that only reads them, every frame or decision.</summary>
    Dictionary<string, IUpgradable>.ValueCollection UpgradableValues { get; }
}

/// <summary>The upgradables of one owner (the player, the workers), keyed by kind.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class UpgradableContainer : IUpgradableContainer
{
    [JsonProperty("upgradableDict")]
    private Dictionary<string, IUpgradable>? upgradableDict;

    private IFactory<IUpgradable>? upgradableFactory;

    // Kinds initialized this run; a saved kind the configuration no longer lists stays in the
    // save but is left out of the second phase, which it is not ready for.
    private readonly HashSet<string> live = new(StringComparer.Ordinal);

    private Dictionary<string, IUpgradable> Dict => upgradableDict ??= new Dictionary<string, IUpgradable>(StringComparer.Ordinal);

    public List<IUpgradable> Upgradables => new(Dict.Values);

    public Dictionary<string, IUpgradable>.ValueCollection UpgradableValues => Dict.Values;

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (UpgradableContainerConfig)config;
        if (c.UpgradableFactory == null || c.Parent == null)
        {
            Log.Error("UpgradableContainer: UpgradableFactory or Parent is null");
            return;
        }
        upgradableFactory = c.UpgradableFactory;
        if (!isLoaded) upgradableDict = new Dictionary<string, IUpgradable>(StringComparer.Ordinal);
        live.Clear();
        foreach (var uc in c.UpgradableConfigs)
        {
            var key = uc.staticConfig.UpgradableType;
            var loaded = Dict.TryGetValue(key, out var upgradable);
            if (!loaded) upgradable = AddUpgradable(key);
            uc.Parent = c.Parent;
            upgradable!.Initialize(uc, loaded);
            live.Add(key);
        }
    }

    public void Initialized()
    {
        foreach (var (key, u) in Dict)
            if (live.Contains(key)) u.Initialized();
    }

    public IUpgradable AddUpgradable(string type)
    {
        var made = upgradableFactory?.Create(type)
            ?? throw new InvalidOperationException("UpgradableContainer: no upgradable of type " + type);
        Dict[type] = made;
        return made;
    }

    public IUpgradable? GetUpgradable(string type)
    {
        if (Dict.TryGetValue(type, out var u)) return u;
        Log.Error("There is no upgrader with type of " + type);
        return null;
    }

    public bool HasUpgradable(string type) => Dict.ContainsKey(type);

    public void Upgrade(string type) => GetUpgradable(type)!.Upgrade();
}

/// <summary>Kind name → new upgradable.</summary>
public sealed class UpgradableFactory : IFactory<IUpgradable>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static UpgradableFactory Instance { get; } = new();

    public IUpgradable? Create(string type)
    {
        switch (type)
        {
            case UpgradableType.Earning: return new EarningUpgradable();
            case UpgradableType.Count: return new CountUpgradable();
            case UpgradableType.Capacity: return new CapacityUpgradable();
            case UpgradableType.Speed: return new SpeedUpgradable();
            default:
                Log.Error("UpgradableFactory::Create(): Undefined UpgradableType (" + type + ").");
                return null;
        }
    }
}
