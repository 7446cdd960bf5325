using Engine;

namespace Veltro.Services;

/// <summary>Marks types that are found through <see cref="Verfices"/>.</summary>
public interface IService
{
}

/// <summary>Thrown when the same instance is registered twice under one service type.</summary>
public sealed class RegistrationException : Exception
{
    public RegistrationException(string message) : base(message)
    {
    }
}

/// <summary>
/// The service registry: per service type, the registered instances in registration order.
/// The key is the type named at the call site, so one object may sit under several types.
/// The registry refers to instances only; it owns none of them.
/// <para>
/// The lists belong to the running engine: a new engine (a restart, a test) starts with an
/// empty registry, so nothing of an earlier run is found by accident.
/// </para>
/// </summary>
public static class Verfices
{
    private sealed class Table
    {
        public readonly Dictionary<Type, object> Lists = new();
    }

    private static List<T> Services<T>() where T : class
    {
        var table = EngineContext.Current.GetOrCreate(static _ => new Table());
        if (!table.Lists.TryGetValue(typeof(T), out var list))
        {
            list = new List<T>();
            table.Lists[typeof(T)] = list;
        }
        return (List<T>)list;
    }

    private static int IndexOf<T>(List<T> list, T service) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], service)) return i;
        return -1;
    }

    public static void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var list = Services<T>();
        if (IndexOf(list, service) >= 0)
            throw new RegistrationException("[Vervices]: Service instance: `" + service + "` has already registered!");
        list.Add(service);
    }

    public static void Unregister<T>(T service) where T : class
    {
        var list = Services<T>();
        var i = IndexOf(list, service);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Forgets every instance registered under <typeparamref name="T"/>.</summary>
    public static void RemoveServiceType<T>() where T : class => Services<T>().Clear();

    /// <summary>The first registered instance; throws when there is none.</summary>
    public static T Request<T>() where T : class => RequestAt<T>(0);

    public static T RequestAt<T>(int index) where T : class
    {
        var list = Services<T>();
        if (list.Count == 0) throw NoServices<T>();
        return list[index];
    }

    /// <summary>The live list itself (it changes as services come and go).</summary>
    public static IReadOnlyList<T> RequestAll<T>() where T : class => Services<T>();

    /// <summary>A new list of the first <paramref name="count"/> instances.</summary>
    public static List<T> RequestMany<T>(int count) where T : class
    {
        var list = Services<T>();
        if (list.Count == 0) throw NoServices<T>();
        if (list.Count < count)
            throw new InvalidOperationException(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "There's only {0} services of type {1}, yet requesting {2}", list.Count, typeof(T).Name, count));
        return list.GetRange(0, count);
    }

    /// <summary>The first registered instance, or null; for callers that may run before the service exists.</summary>
    public static T? TryRequest<T>() where T : class
    {
        var list = Services<T>();
        return list.Count == 0 ? null : list[0];
    }

    public static bool HasRegistered<T>(T service) where T : class => IndexOf(Services<T>(), service) >= 0;

    public static int GetServicesCount<T>() where T : class => Services<T>().Count;

    /// <summary>
    /// A new <typeparamref name="T"/>, not registered: a component type gets a new scene object
    /// named after the type's full name; anything else is built with its parameterless constructor.
    /// </summary>
    public static T CreateService<T>() where T : class
    {
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
            return (T)(object)go.AddComponent(typeof(T));
        }
        return Activator.CreateInstance<T>();
    }

    /// <summary>
    /// Remembers every list as it is now and gives the action that puts them back: a model tree
    /// that fails half-way through its initialization leaves nothing of itself registered.
    /// </summary>
    internal static Action Snapshot()
    {
        var table = EngineContext.Current.GetOrCreate(static _ => new Table());
        var saved = table.Lists.ToDictionary(kv => kv.Key, kv => ((System.Collections.IList)kv.Value).Cast<object>().ToArray());
        return () =>
        {
            foreach (var (type, list) in table.Lists)
            {
                var l = (System.Collections.IList)list;
                l.Clear();
                if (saved.TryGetValue(type, out var items))
                    foreach (var item in items) l.Add(item);
            }
        };
    }

    private static InvalidOperationException NoServices<T>() =>
        new("No registered services of type `" + typeof(T).Name + "`");
}
