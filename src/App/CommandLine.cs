/*
 * Turns the program's arguments into an immutable LaunchOptions record, or into one error text for
 * the caller to show. Parse walks the arguments from left to right, finds each in the Options
 * table and lets that entry's Apply return a changed copy of the record. The Parse* helpers reject
 * a bad value by throwing FormatException, which Parse turns into an error naming the option.
 * Checks that involve several options or the scene catalog run after the loop, on the finished
 * record. HelpText prints the same table, so a new entry there is both parsed and documented.
 */
using System.Globalization;

namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>
    /// Null when the option is absent; otherwise above 0 and at most 1, as ParseSeconds enforces.
    /// </summary>
    public float? FixedDt { get; init; }
    public ulong? Seed { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }
    public bool ValidateGraphs { get; init; }
    public bool CheckSave { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Parse checks this default against the scene catalog just like a typed name, so the scene
    /// must stay listed there.
    /// </summary>
    public string Scene { get; init; } = Scenes.LoomwireScene.Name;

    /// <summary>Where the publisher layer delivers its records; null: as the SDK configuration says.</summary>
    public string? Collector { get; init; }

    /// <summary>Where the publisher layer fetches its remote configuration; null: as the SDK configuration says.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>The window's size in pixels (also the headless screen's); the portrait default when null.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Share of ad requests the local mediation service fills (0..1); null: as the SDK configuration says.</summary>
    public float? AdFill { get; init; }

    /// <summary>Seconds the local mediation service takes to answer an ad request; null: as the SDK configuration says.</summary>
    public float? AdLatency { get; init; }

    /// <summary>The link the game is opened with (a <c>shoprush://</c> address); null for none.</summary>
    public string? DeepLink { get; init; }
}

/// <summary>
/// Parses the command line. Every option is declared once in <see cref="Options"/>, which
/// also writes the help text; an unknown option or a bad value is an error naming it.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Value is the placeholder shown in the help and also decides the parsing: null marks a flag,
    /// whose Apply receives an empty string, and anything else makes Parse demand a value.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, string, LaunchOptions> Apply);

    /// <summary>
    /// Order matters only for the help text, since lookup is by exact, case-sensitive name. Apply
    /// may throw only FormatException for bad input; Parse catches nothing else.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--data-dir", "DIR", "keep settings, saves and logs in DIR", (o, v) => o with { DataDir = v }),
        new("--headless", null, "run without a window, GPU or sound", (o, _) => o with { Headless = true }),
        new("--frames", "N", "quit after N frames (quit handlers run)", (o, v) => o with { Frames = ParseInt(v, "--frames", 1) }),
        new("--fixed-dt", "SECONDS", "advance every frame by exactly SECONDS of game time", (o, v) => o with { FixedDt = ParseSeconds(v) }),
        new("--seed", "N", "seed every random source with N", (o, v) => o with { Seed = ParseSeed(v) }),
        new("--screenshot", "PATH", "write a PNG of the last frame to PATH (windowed)", (o, v) => o with { Screenshot = v }),
        new("--scene", "NAME", "start in scene NAME (listed below)", (o, v) => o with { Scene = v }),
        new("--window-size", "WxH", "open the window W pixels wide and H high (default 540x960)", (o, v) => o with { WindowSize = ParseSize(v) }),
        new("--autoplay", null, "let a bot play through the joystick (demos, soak runs, end-to-end tests)", (o, _) => o with { Autoplay = true }),
        new("--validate-graphs", null, "check the authored way-point graphs, print the findings and exit (non-zero when any is invalid)", (o, _) => o with { ValidateGraphs = true }),
        new("--collector", "URL", "also deliver the publisher layer's records to URL (batched POSTs of JSON lines)", (o, v) => o with { Collector = ParseUrl(v) }),
        new("--remote-config", "URL", "fetch the publisher layer's remote configuration (a JSON object) from URL", (o, v) => o with { RemoteConfig = ParseUrl(v) }),
        new("--deeplink", "URL", "open the game with the link URL (shoprush://...); a game already running gets the link instead", (o, v) => o with { DeepLink = v }),
        new("--check-save", null, "report on the saves in the data directory without changing it (exit 1 when no copy is intact)", (o, _) => o with { CheckSave = true }),
        new("--ad-fill", "RATE", "share of ad requests the local ad service fills, 0 to 1 (0: no ads, the back-off shows in the log)", (o, v) => o with { AdFill = ParseRange(v, 0f, 1f, "a share") }),
        new("--ad-latency", "SECONDS", "seconds the local ad service takes to answer a request, 0 to 60", (o, v) => o with { AdLatency = ParseRange(v, 0f, 60f, "a number of seconds") }),
        new("--help", null, "show this help", (o, _) => o with { Help = true }),
    };

    /// <summary>Options, or an error message naming the faulty argument.</summary>
    public static (LaunchOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Each Apply overwrites its own property, so when an option is repeated the last one wins:
        // "--seed 1 --seed 2" gives 2.
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splitting at the first '=' leaves later ones in the value: "--deeplink=a=b" becomes
            // the name "--deeplink" and the value "a=b".
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "-h") arg = "--help";
            var opt = Array.Find(Options, x => x.Name == arg);
            // A bare word ends up here too, as no option has such a name. The message quotes
            // args[i], the argument as typed, because arg may have lost its "=value" part or been
            // changed from "-h".
            if (opt == null) return (null, $"unknown option '{args[i]}' (see --help)");
            string value = "";
            if (opt.Value != null)
            {
                // An inline value wins, even an empty one, and leaves the next argument to be read
                // as an option. Otherwise the next argument is consumed whatever it looks like, so
                // "--scene --headless" asks for a scene named "--headless".
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return (null, $"option '{opt.Name}' needs a value {opt.Value}");
            }
            else if (inline != null)
            {
                return (null, $"option '{opt.Name}' takes no value");
            }
            try
            {
                o = opt.Apply(o, value);
            }
            catch (FormatException e)
            {
                return (null, $"bad value for '{opt.Name}': {e.Message}");
            }
        }
        // Checked after the loop so that the order of the two options makes no difference.
        if (o.Headless && o.Screenshot != null)
            return (null, "option '--screenshot' needs a window; it cannot be used with '--headless'");
        // Runs with "--help" as well: that option only sets a flag, so an error elsewhere on the
        // command line is still returned instead of the options.
        if (!Scenes.SceneCatalog.Scenes.Any(s => s.Name == o.Scene))
            return (null, $"no scene named '{o.Scene}'; the scenes are {SceneNames}");
        return (o, null);
    }

    private static string SceneNames => string.Join(", ", Scenes.SceneCatalog.Scenes.Select(s => s.Name));

    public static string HelpText(string program)
    {
        var lines = new List<string> { $"Usage: {program} [options]", "", "Options:" };
        foreach (var o in Options)
        {
            var left = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
            // Pads the left column to 22 characters without cutting; a longer entry would push its
            // help text out of line.
            lines.Add($"  {left,-22} {o.Help}");
        }
        lines.Add("");
        lines.Add("Scenes:");
        foreach (var (name, about) in Scenes.SceneCatalog.Scenes) lines.Add($"  {name,-22} {about}");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+540x960" and "540 x 960" fail, and "540x960x2"
    /// fails for having three parts.
    /// </summary>
    private static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 8192 && h is >= 160 and <= 8192)
            return (w, h);
        throw new FormatException($"'{v}' is not a size like 540x960 (each side 160 to 8192 pixels)");
    }

    private static int ParseInt(string v, string name, int min)
    {
        // TryParse returns false on overflow too, so a number too large for an int gets this
        // message rather than an OverflowException that Parse would not catch.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new FormatException($"'{v}' is not a whole number of at least {min}");
        return n;
    }

    private static float ParseSeconds(string v)
    {
        // The finiteness test is needed for "NaN", which parses and makes both comparisons false,
        // so it would otherwise pass.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0f || s > 1f)
            throw new FormatException($"'{v}' is not a number of seconds above 0 and at most 1");
        return s;
    }

    /// <summary>
    /// Both bounds are allowed; the text in what completes the error message, as in "'2' is not a
    /// share from 0 to 1".
    /// </summary>
    private static float ParseRange(string v, float min, float max, string what)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x) || x < min || x > max)
            throw new FormatException($"'{v}' is not {what} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return x;
    }

    private static string ParseUrl(string v)
    {
        // UrlProblem returns null for an acceptable address, otherwise the reason, which becomes
        // the exception's message and so part of Parse's error.
        var problem = Corvane.Loomwire.SdkSettings.UrlProblem(v);
        if (problem != null) throw new FormatException(problem);
        return v;
    }

    private static ulong ParseSeed(string v)
    {
        // The invariant culture makes a seed read the same on every machine; "-1" is outside
        // ulong's range and is refused.
        if (!ulong.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
            throw new FormatException($"'{v}' is not a whole number from 0 to {ulong.MaxValue}");
        return s;
    }
}
