using Engine;

namespace Veltro.GraphHelper;

/// <summary>Checks every authored scene layout before play: the format, and every route both ways.</summary>
public static class GraphValidation
{
    public const string ScenesFolder = "scenes";

    /// <summary>
    /// Validates every "*.json" under <paramref name="assetsRoot"/>/scenes that has a graph section
    /// (files without one hold other scene data and are skipped, but must still be valid JSON).
    /// Faults and invalid routes are written to <paramref name="output"/>, one per line, with the
    /// file named; with <paramref name="verbose"/> the valid routes too. True when everything passed.
    /// Runs on a private headless engine, so it needs none running and leaves a running one current.
    /// </summary>
    public static bool ValidateAuthoredScenes(string assetsRoot, TextWriter output, bool verbose = false)
    {
        ArgumentNullException.ThrowIfNull(assetsRoot);
        ArgumentNullException.ThrowIfNull(output);
        var folder = Path.Combine(assetsRoot, ScenesFolder);
        if (!Directory.Exists(folder))
        {
            output.WriteLine($"graph validation: no scene folder at {folder}");
            return false;
        }
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);

        var ok = true;
        var checkedFiles = 0;
        var previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        GameHost? host = null;
        try
        {
            foreach (var path in files)
            {
                var label = ScenesFolder + "/" + Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
                string? text;
                try { text = File.ReadAllText(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    output.WriteLine($"{label}: cannot be read: {e.Message}");
                    ok = false;
                    continue;
                }
                var errors = new List<string>();
                var layout = SceneLayout.Parse(label, text, errors, graphsOptional: true);
                if (layout == null)
                {
                    foreach (var e in errors) output.WriteLine(e);
                    ok = false;
                    continue;
                }
                if (!layout.HasGraphSection) continue;
                checkedFiles++;

                host ??= new GameHost(new HostOptions { GameName = "GraphValidation", AssetsRoot = assetsRoot, FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
                host.Context.MakeCurrent();
                var root = new GameObject("Graph validation " + label);
                var graphs = GraphLayoutLoader.Build(layout, root.Transform);
                var validator = graphs.BuildValidator(root.Transform);
                var invalid = 0;
                var fileOk = validator.ValidatePaths((level, line) =>
                {
                    if (level == LogLevel.Error) invalid++;
                    if (level == LogLevel.Error || verbose) output.WriteLine($"{label}: {line}");
                });
                EngineObject.DestroyImmediate(root);
                var nodeCount = 0;
                foreach (var g in layout.Graphs) nodeCount += g.Nodes.Count;
                output.WriteLine($"{label}: {layout.Graphs.Count} graph(s), {nodeCount} node(s), {graphs.RouteTargetCount} route target(s): " +
                                 (fileOk ? "all routes valid both ways" : $"{invalid} invalid"));
                ok &= fileOk;
            }
        }
        finally
        {
            host?.Dispose();
            previous?.MakeCurrent();
        }
        output.WriteLine(checkedFiles == 0 ? "graph validation: no graphs found" : $"graph validation: {(ok ? "passed" : "FAILED")}");
        return ok;
    }
}
