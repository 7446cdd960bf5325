using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Veltro.Helpers;

/// <summary>
/// Type names read from a save may only name the game's own types (and the type being loaded),
/// so an edited save cannot make the reader build arbitrary classes of the runtime.
/// </summary>
internal sealed class SaveTypeBinder : DefaultSerializationBinder
{
    private readonly Assembly[] allowed;

    public SaveTypeBinder(params Assembly[] allowed) => this.allowed = allowed;

    public override Type BindToType(string? assemblyName, string typeName)
    {
        var type = base.BindToType(assemblyName, typeName);
        if (!IsAllowed(type))
            throw new Newtonsoft.Json.JsonSerializationException($"Type '{typeName}' is not a save type of this game");
        return type;
    }

    private bool IsAllowed(Type type)
    {
        if (type.IsArray) return IsAllowed(type.GetElementType()!);
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            // Collections of the game's types are fine; the collection itself comes from the runtime.
            var isCollection = definition.Namespace is "System.Collections.Generic" || definition == typeof(Nullable<>);
            if (!isCollection && !allowed.Contains(definition.Assembly)) return false;
            return type.GetGenericArguments().All(a => a.IsPrimitive || a == typeof(string) || IsAllowed(a));
        }
        return type.IsPrimitive || type == typeof(string) || allowed.Contains(type.Assembly);
    }
}
