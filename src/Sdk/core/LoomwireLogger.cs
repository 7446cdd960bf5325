using System.Globalization;
using Engine;

namespace Corvane.Loomwire;

/// <summary>
/// The SDK's log: every line carries the SDK's prefix, "Loomwire -> message" or, with a label
/// naming the service, "Loomwire - label -> message". Only the unlabelled error forms write at
/// error level; the labelled ones are notes a service keeps about itself and write ordinary lines.
/// Never hand it a key or a token.
/// </summary>
public static class LoomwireLogger
{
    public static void Log(string message) => Engine.Log.Info(Plain(message));

    public static void LogFormat(string format, params object?[] args) => Log(Format(format, args));

    public static void Log(string label, string message) => Engine.Log.Info(Labelled(label, message));

    public static void LogFormat(string label, string format, params object?[] args) => Log(label, Format(format, args));

    public static void LogError(string message) => Engine.Log.Error(Plain(message));

    public static void LogErrorFormat(string format, params object?[] args) => LogError(Format(format, args));

    public static void LogError(string label, string message) => Engine.Log.Info(Labelled(label, message));

    public static void LogErrorFormat(string label, string format, params object?[] args) => LogError(label, Format(format, args));

    /// <summary>A warning with the labelled prefix: outside services failing, bad remote values.</summary>
    public static void LogWarning(string label, string message) => Engine.Log.Warning(Labelled(label, message));

    private static string Plain(string message) => "Loomwire -> " + message;

    private static string Labelled(string label, string message) => "Loomwire - " + label + " -> " + message;

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format string must not cost the line it was meant to write.
            return format + " [" + string.Join(", ", args) + "]";
        }
    }
}
