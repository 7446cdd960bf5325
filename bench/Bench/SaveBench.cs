/*
 * Boots the game's model once in a temporary data folder, then times saving on the main thread,
 * saving with the disk work left to a background writer, and loading. The cases share one model
 * and one folder, and their order matters: the load reads the files the saves before it left. Each
 * row is measured only when the caller asks for it.
 */
using System.Diagnostics;
using Engine;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;

namespace Bench;

/// <summary>Saving and loading the whole model tree of the authored game (JSON, digest, file), as the bootstrap does.</summary>
public static class SaveBench
{
    /// <summary>A save of both copies, main-thread time.</summary>
    public const double MainThreadTargetMs = 0.5;

    public static IEnumerable<FrameStats> Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "bench-save-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        try
        {
            using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 1, DataDirectory = dataDir, AssetsRoot = assets }, new HeadlessPlatform());
            host.Start(null);
            var boot = new GameObject("Bootstrap");
            // Kept inactive while its components are wired, so the controller first becomes active
            // with its config and save manager in place.
            boot.SetActive(false);
            var tutorial = boot.AddComponent<TutorialSaveManager>();
            var controller = boot.AddComponent<GameController>();
            controller.GameConfig = GameConfigLoader.Load(assets);
            controller.TutorialSaveManager = tutorial;
            // So long an interval, in place of the game's own, keeps periodic saves out of the
            // measured frames.
            controller.PeriodicSaveInterval = 1e9f;
            boot.SetActive(true);
            host.Step(3);
            var game = controller.GameBase ?? throw new InvalidOperationException("the bootstrap built no model");
            var settings = JsonSubTypeConverter.CreateSettings();

            var n = quick ? 20 : 300;
            yield return Measure.Frames("save: main + backup, all on the main thread", 5, n, () =>
            {
                Serializer.Serialize(game, settings);
                Serializer.SerializeBackup(game, settings);
            });
            // As the game saves: the texts on the main thread, the disk steps on the save writer.
            // Saves are 30 s apart, so each one finds the writer idle: the wait is not timed.
            Serializer.WriteInBackground = true;
            // Restarted as each save is handed over and read after the next wait. The first wait
            // comes before any save and adds 0.
            var written = new Stopwatch();
            var writerMs = 0.0;
            yield return Measure.Frames("save: main + backup, main thread (writer behind)", 5, n, () =>
            {
                Serializer.SerializeLater(game, settings);
                Serializer.SerializeBackupLater(game, settings);
                written.Restart();
            }, untimed: () =>
            {
                Serializer.WaitForWrites();
                writerMs += written.Elapsed.TotalMilliseconds;
            });
            // The last save has no later frame to wait for it, so its time is added here, giving n
            // + 5 saves with the 5 warm-up ones.
            Serializer.WaitForWrites();
            Console.WriteLine($"save: the writer's disk steps, about {(writerMs + written.Elapsed.TotalMilliseconds) / (n + 5):0.00} ms a save beside the frames; target for the main thread under {MainThreadTargetMs} ms");
            Serializer.WriteInBackground = false;
            yield return Measure.Frames("save: load (both copies read, SHA-1 checked, parsed strictly)", 5, n, () =>
            {
                // Throws on a failed load, so that its time is never reported as a load's.
                if (Serializer.Deserialize<IGameBase>(settings, null) == null) throw new InvalidOperationException("the save did not load");
            });
            Console.WriteLine($"save: {new FileInfo(Serializer.FilePath).Length} bytes per file");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
