using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Xunit;

namespace Game.Tests.Persistence;

/// <summary>
/// A save of both copies (main, then backup) is six disk steps. Every step may fail, or the
/// process may die right after it; the next start must still find both copies whole. The same
/// holds when the steps run on the save writer's thread.
/// </summary>
public sealed class WriteStepTests : IDisposable
{
    private readonly JsonSerializerSettings settings = new() { Converters = { new ShapeTagConverter() } };
    private readonly GameTestHost first = new();
    private GameTestHost host;

    public WriteStepTests()
    {
        host = first;
        Serializer.FileName = "gameData";
    }

    public void Dispose()
    {
        if (host != first) host.Dispose();
        first.Dispose();
    }

    private sealed class ProcessDied : Exception;

    /// <summary>The real disk, with step number <c>at</c> failing (nothing done) or followed by the end of the process.</summary>
    private sealed class Steps(int at, bool kill) : ISaveFileSystem
    {
        private int step;

        /// <summary>The process ended: no later step reaches the disk.</summary>
        public bool Died { get; private set; }

        /// <summary>The threads the steps ran on.</summary>
        public HashSet<int> Threads { get; } = [];

        public void WriteFile(string path, byte[] bytes) => Take(() => SaveFileSystem.Instance.WriteFile(path, bytes));

        public void ReplaceFile(string from, string to) => Take(() => SaveFileSystem.Instance.ReplaceFile(from, to));

        public bool SaveSettings()
        {
            var saved = true;
            // A failing settings write reports false, as the settings store does.
            if (!Take(() => saved = SaveFileSystem.Instance.SaveSettings(), failing: () => saved = false)) return false;
            return saved;
        }

        private bool Take(Action act, Action? failing = null)
        {
            if (Died) throw new ProcessDied();
            Threads.Add(Environment.CurrentManagedThreadId);
            step++;
            if (step == at && !kill)
            {
                if (failing == null) throw new IOException("No space left on device");
                failing();
                return false;
            }
            act();
            if (step == at && kill)
            {
                Died = true;
                throw new ProcessDied();
            }
            return true;
        }
    }

    private static SaveRoot Save(int level, long counter) => new() { name = "shop", level = level, counter = counter };

    // Steps: 1 write main.tmp, 2 settings with its pending digest, 3 rename over main; 4-6 the
    // same for the backup. Before: main 1 and backup 2 of level 4; the save writes main 3 and
    // backup 4 of level 5.
    private static readonly (int Step, bool Kill, long Loaded)[] StepCases =
    [
        (1, true, 2), (2, true, 2), (3, true, 3), (4, true, 3), (5, true, 3), (6, true, 4),
        (1, false, 4), (2, false, 4), (3, false, 4), (4, false, 3), (5, false, 3), (6, false, 3),
    ];

    public static TheoryData<int, bool, long, bool> Cases()
    {
        var data = new TheoryData<int, bool, long, bool>();
        foreach (var background in new[] { false, true })
            foreach (var (step, kill, loaded) in StepCases) data.Add(step, kill, loaded, background);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_or_a_kill_after_any_step_leaves_both_copies_whole(int step, bool kill, long loaded, bool background)
    {
        Serializer.Serialize(Save(4, 1), settings);
        Serializer.SerializeBackup(Save(4, 2), settings);

        var steps = new Steps(step, kill);
        Serializer.FileSystem = steps;
        var died = false;
        if (background)
        {
            Serializer.WriteInBackground = true;
            Serializer.SerializeLater(Save(5, 3), settings);
            Serializer.SerializeBackupLater(Save(5, 4), settings);
            Serializer.WaitForWrites();
            died = steps.Died;
            var failures = Serializer.TakeWriteFailures();
            // A kill stops the writer's steps for good; a failure costs its copy only.
            Assert.Equal(kill ? (step <= 3 ? 2 : 1) : 1, failures.Count);
            Assert.Equal(step <= 3 ? SaveCopyKind.Main : SaveCopyKind.Backup, failures[0].Copy);
            Assert.Empty(Serializer.TakeWriteFailures());
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, steps.Threads);
        }
        else
        {
            // As the bootstrap writes: a failed copy is reported and the other one is still tried.
            foreach (var (write, copy) in new (Action<object, JsonSerializerSettings?>, SaveRoot)[] { (Serializer.Serialize, Save(5, 3)), (Serializer.SerializeBackup, Save(5, 4)) })
            {
                try
                {
                    write(copy, settings);
                }
                catch (IOException)
                {
                    Assert.NotNull(Serializer.LastWriteError);
                }
                catch (ProcessDied)
                {
                    died = true;
                    break;
                }
            }
        }
        Assert.Equal(kill, died);

        // The next start: a new engine on what reached the disk.
        host.Host.Dispose();
        host = new GameTestHost(dataDir: host.DataDir);
        Serializer.FileName = "gameData"; // the next run names its save again
        using var log = new LogCapture();
        var load = Serializer.Load<SaveRoot>(settings, null);

        Assert.All(load.Copies, c => Assert.Equal(SaveCopyState.Intact, c.State));
        var (newest, value) = load.Candidates.First();
        Assert.Equal(loaded, newest.Counter);
        Assert.Equal(loaded >= 3 ? 5 : 4, value.level);
        Assert.Empty(load.KeptAside);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
