using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Game.Tests.Structure;

/// <summary>
/// What belongs to one game lives on the engine: a static API reads per-engine state
/// (<c>EngineContext.Current.GetOrCreate</c>), the way the service registry does, so every new
/// engine (a restart, a test) starts clean. A static field that holds state of its own outlives
/// the engine; this lists every one in the game and the publisher layer.
/// </summary>
public sealed class StaticStateTests
{
    private static readonly Type[] stateCollections =
        [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>), typeof(OrderedDictionary<,>)];

    /// <summary>Static fields that may stay, each with the reason.</summary>
    private static readonly Dictionary<string, string> allowed = new()
    {
        ["Veltro.Services.Localization.DeviceLocales.names"] = "a fixed table of locale codes",
        ["Veltro.Helpers.SaveDomain.nonNegative"] = "a fixed table of the save's amounts that are never below 0",
        ["Veltro.Helpers.StateMachine.EmptyTransitions"] = "the empty list shared by states without transitions; never added to",
    };

    private static IEnumerable<string> StaticState(Assembly assembly)
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
            foreach (var field in type.GetFields(statics))
            {
                if (field.IsLiteral) continue;
                var holdsState = !field.IsInitOnly
                    || (field.FieldType.IsGenericType && stateCollections.Contains(field.FieldType.GetGenericTypeDefinition()));
                if (!holdsState) continue;
                // An auto-property's hidden field: name the property.
                var name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
                yield return $"{type.FullName}.{name}";
            }
        }
    }

    [Fact]
    public void No_static_field_of_the_game_or_the_publisher_layer_holds_state_of_its_own()
    {
        var all = StaticState(typeof(Veltro.Models.IGameBase).Assembly)
            .Concat(StaticState(typeof(Corvane.Loomwire.SdkInfo).Assembly))
            .ToHashSet();
        var found = all.Where(f => !allowed.ContainsKey(f)).Order().ToList();
        Assert.True(found.Count == 0, "static state outside the engine:\n" + string.Join("\n", found));
        // The list of exceptions shrinks with the code: an entry whose field is gone goes too.
        var stale = allowed.Keys.Where(f => !all.Contains(f)).Order().ToList();
        Assert.True(stale.Count == 0, "exceptions whose field is gone:\n" + string.Join("\n", stale));
    }
}
