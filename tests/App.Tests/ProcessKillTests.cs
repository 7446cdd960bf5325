using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Xunit;

namespace App.Tests;

/// <summary>
/// The real executable, killed while the bot plays. Progress is judged from the files alone:
/// a copy counts when its SHA-1 matches a digest in prefs.json, and its write counter and what
/// it has bought say how far the game had come.
/// </summary>
public sealed class ProcessKillTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "kill-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Kills_in_a_row_during_autoplay_never_lose_more_than_the_last_save_and_never_start_afresh()
    {
        // The first session plays until a save holds the finished first loop; from then on the save is read.
        using (var first = Game.Start(dir, seed: 1))
        {
            Assert.True(WaitFor(() => Newest(dir) is { FirstLoopDone: true }), "the first loop was never saved");
            first.Kill();
        }
        var before = Newest(dir) ?? throw new Xunit.Sdk.XunitException("no intact copy after the first kill");

        // Kills at different moments of the run, several saves apart and in between.
        foreach (var (run, delay) in new[] { 450, 120, 900, 60, 300, 700 }.Select((d, i) => (i + 2, d)))
        {
            using var game = Game.Start(dir, seed: (ulong)run);
            // The start writes the next save: a fresh game would count from 1 again and never get here.
            Assert.True(WaitFor(() => Newest(dir)?.Counter > before.Counter), $"run {run} did not go on from save {before.Counter}");
            var started = Newest(dir)!;
            Assert.True(started.NotBehind(before), $"run {run} started behind: {started} after {before}");

            var seen = started;
            var until = Environment.TickCount64 + delay;
            while (Environment.TickCount64 < until)
            {
                if (Newest(dir) is { } now && now.Counter > seen.Counter) seen = now;
                Thread.Sleep(10);
            }
            game.Kill();

            var after = Newest(dir) ?? throw new Xunit.Sdk.XunitException($"no intact copy after kill {run}");
            Assert.True(after.Counter >= seen.Counter && after.NotBehind(seen), $"kill {run} lost progress: {after} after {seen}");
            before = after;
        }
    }

    public enum Signal
    {
        Term = 15,
        Int = 2,
        Hup = 1,
    }

    [Theory]
    [InlineData(Signal.Term)]
    [InlineData(Signal.Int)]
    [InlineData(Signal.Hup)]
    public void A_termination_signal_quits_cleanly_with_the_quit_save(Signal signal)
    {
        using var game = Game.Start(dir, seed: 7);
        Assert.True(WaitFor(() => Copy(dir, backup: false) is { Counter: >= 1 } && Copy(dir, backup: true) is { Counter: >= 2 }), "the start save was not written");
        Thread.Sleep(300);
        var mainBefore = Copy(dir, backup: false)!;

        Assert.Equal(0, SendSignal(game.Process.Id, (int)signal));
        Assert.True(game.Process.WaitForExit(Patience), "the game did not end");

        Assert.Equal(0, game.Process.ExitCode);
        // Only the start, a pause and the quit write the main copy: a newer one is the quit save,
        // written with the backup right after it.
        var main = Copy(dir, backup: false)!;
        var backup = Copy(dir, backup: true)!;
        Assert.True(main.Counter > mainBefore.Counter, $"no quit save: main is still {main}");
        Assert.Equal(main.Counter + 1, backup.Counter);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static bool WaitFor(Func<bool> condition)
    {
        var until = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (Environment.TickCount64 < until)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    private static Progress? Newest(string dataDir) =>
        new[] { Copy(dataDir, backup: false), Copy(dataDir, backup: true) }.OfType<Progress>().MaxBy(p => p.Counter);

    /// <summary>One copy as the files show it, or null when it is missing or its digest matches nothing stored.</summary>
    private static Progress? Copy(string dataDir, bool backup)
    {
        // The game may be writing: read the settings, the file, and the settings again, and trust only a stable view.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                var digests = Digests(dataDir, backup);
                var text = File.ReadAllText(Path.Combine(dataDir, "GameData", backup ? "gameData_Backup.json" : "gameData.json"), Encoding.UTF8);
                var sha = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
                if (digests.Contains(sha) && Digests(dataDir, backup).Contains(sha)) return Progress.Of(JObject.Parse(text));
            }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
            {
            }
            Thread.Sleep(5);
        }
        return null;
    }

    private static string[] Digests(string dataDir, bool backup)
    {
        var prefs = JObject.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        var key = backup ? "com.veltrogames.serializer.gameDataBackup.json" : "com.veltrogames.serializer.gameData.json";
        return new[] { prefs[key], prefs[key + ".pending"] }.OfType<JToken>().Select(t => (string)t!).ToArray();
    }

    private sealed record Progress(long Counter, double Earned, int ShelvesBought, int AreasBought)
    {
        public bool FirstLoopDone => ShelvesBought >= 2;

        /// <summary>Money earned and purchases only grow while a game goes on.</summary>
        public bool NotBehind(Progress other) =>
            Earned >= other.Earned && ShelvesBought >= other.ShelvesBought && AreasBought >= other.AreasBought;

        public static Progress Of(JObject save)
        {
            var shop = save.SelectToken("groupContainer.savedGroupContainers[0]")!;
            var areas = (JArray)shop["savedGroupContainers"]!;
            static bool Bought(JToken? b) => b?.SelectToken("savedBuyableDatas[0].bought")?.Value<bool>() == true;
            return new Progress(
                save["saveCounter"]?.Value<long>() ?? 0,
                shop.SelectToken("statistics.currencyThisRun")?.Value<double>() ?? 0,
                areas.Sum(a => (a.SelectToken("savedGroupBase.savedEntities") as JArray ?? []).Count(s => Bought(s["buyableContainer"]))),
                areas.Count(a => Bought(a["buyableContainer"])));
        }
    }

    /// <summary>The executable beside the tests, playing headless as fast as it can.</summary>
    private sealed class Game : IDisposable
    {
        private Game(Process process) => Process = process;

        public Process Process { get; }

        public static Game Start(string dataDir, ulong seed)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ShopRush.dll"), "--headless", "--autoplay", "--data-dir", dataDir, "--fixed-dt", "0.0166667", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            // Drained, so a full pipe never stalls the game.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new Game(p);
        }

        /// <summary>SIGKILL: no handler runs, exactly as a crash or a power cut of the process.</summary>
        public void Kill()
        {
            Process.Kill();
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }
}
