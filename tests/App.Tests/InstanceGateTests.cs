/*
 * Checks that a data directory admits one running game at a time, and that a later launch either
 * hands its link to that game or is turned away. The first test starts real game processes and
 * judges them by exit code, output and log, polling with WaitFor and LogOf. The others call
 * InstanceGate.Enter in the test process and reach its Unix socket through Exchange or a second
 * Enter. Each test works in a directory from TempDir and deletes it at the end.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Engine;
using Xunit;

namespace App.Tests;

public sealed class InstanceGateTests
{
    /// <summary>
    /// The gate's socket file lies in this directory, and systems limit a Unix socket path to
    /// roughly a hundred bytes, so a much longer name here could keep the socket from opening.
    /// </summary>
    private static string TempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), what + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static ProcessStartInfo Game(params string[] args)
    {
        // Without a native executable beside the tests, dotnet runs the dll. The dll path must
        // come before the game's arguments, because dotnet takes the first one as the program.
        var apphost = Path.Combine(AppContext.BaseDirectory, "ShopRush");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "ShopRush.dll") } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(Game(args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Kills a launch that hangs before failing the test, so that it doesn't live on and
            // hold the data directory.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the launch did not end: " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        // The long factor keeps the product from overflowing an int.
        var deadline = Environment.TickCount64 + seconds * 1000L;
        while (Environment.TickCount64 < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        // One last look catches a condition that came true during the final sleep. It also means
        // that zero seconds still checks once.
        return condition();
    }

    private static string LogOf(string dir)
    {
        var path = Path.Combine(dir, "Logs", "game.log");
        // No log yet reads as empty text, so polling can begin before the game has written
        // anything.
        if (!File.Exists(path)) return "";
        // Sharing for read and write lets the log be opened while the running game still has it
        // open for writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void A_second_launch_hands_its_link_to_the_running_game_and_a_launch_without_one_is_turned_away()
    {
        var dir = TempDir("instance");
        try
        {
            // 100,000,000 frames of 1/60 s are about 19 days of game time, so this game doesn't
            // reach its frame limit during the test; the finally block ends it.
            using (var first = Process.Start(Game("--headless", "--data-dir", dir, "--frames", "100000000", "--fixed-dt", "0.0166667"))!)
            {
                try
                {
                    // Nobody looks at this output, but it has to be drained, or the game could
                    // block on a full pipe.
                    _ = first.StandardOutput.ReadToEndAsync();
                    _ = first.StandardError.ReadToEndAsync();
                    // The next launch must come after this line is logged; started earlier, it
                    // could take the directory itself.
                    Assert.True(WaitFor(() => LogOf(dir).Contains("Loomwire - Startup -> SDK", StringComparison.Ordinal), 30), "the first game did not come up");

                    // Slashes part the link's pairs and a comma parts name from value, so
                    // {source},{push}/{level},{12} is logged as source = push, level = 12.
                    var second = Run("--headless", "--data-dir", dir, "--deeplink", "shoprush://open?{source},{push}/{level},{12}");
                    Assert.Equal(0, second.Code);
                    Assert.Contains("handed the link", second.Out);

                    Assert.True(WaitFor(() => LogOf(dir).Contains("DeepLink -> opened with", StringComparison.Ordinal), 20), "the running game did not read the link");
                    Assert.Contains("source = push, level = 12", LogOf(dir));

                    // With no link to hand over, the launch exits with 1, where the one with a
                    // link exited with 0. The five frames keep it short should it be let in.
                    var third = Run("--headless", "--data-dir", dir, "--frames", "5");
                    Assert.Equal(1, third.Code);
                    Assert.Contains("already running", third.Err);
                    // The later launches left the running game's log alone.
                    Assert.False(File.Exists(Path.Combine(dir, "Logs", "game.log.1")));
                    Assert.False(first.HasExited);
                }
                finally
                {
                    first.Kill(entireProcessTree: true);
                    // Waits until the killed process is really gone, as the next launch uses the
                    // same directory.
                    first.WaitForExit();
                }
            }

            // A game that died without cleaning up leaves nothing in the way of the next one.
            var after = Run("--headless", "--data-dir", dir, "--frames", "30", "--fixed-dt", "0.0166667", "--deeplink", "shoprush://open?{source},{again}");
            Assert.Equal(0, after.Code);
            Assert.Contains("source = again", LogOf(dir));
            // A run that reaches its frame limit removes its socket file, unlike the killed game.
            Assert.False(File.Exists(Path.Combine(dir, InstanceGate.SocketFileName)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In order: a link line with no newline, a line without the "link" word, an overlong line, a
    /// line with broken UTF-8 (0xC3 needs a continuation byte and 0x28 isn't one), and a connection
    /// that sends nothing.
    /// </summary>
    public static TheoryData<byte[]> HostileMessages => new()
    {
        Encoding.UTF8.GetBytes("link shoprush://open?{a},{b}"),
        Encoding.UTF8.GetBytes("hello\n"),
        Encoding.UTF8.GetBytes("link " + new string('a', 9000) + "\n"),
        Encoding.UTF8.GetBytes("link shoprush://open?{a},{").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.UTF8.GetBytes("}\n")).ToArray(),
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public void A_peer_that_sends_anything_but_one_good_line_is_refused_and_the_next_peer_still_gets_through(byte[] message)
    {
        var dir = TempDir("gate");
        try
        {
            using var gate = InstanceGate.Enter(dir, null, TextWriter.Null, TextWriter.Null, "test", out _);
            Assert.NotNull(gate);
            var socketPath = Path.Combine(dir, InstanceGate.SocketFileName);

            // The bad message goes first, so the "ok" that follows shows that the gate went on
            // listening. Waiting is then 1 because the refused message was not queued.
            Assert.Equal("refused", Exchange(socketPath, message));
            Assert.Equal("ok", Exchange(socketPath, Encoding.UTF8.GetBytes("link shoprush://open?{good},{1}\n")));
            Assert.Equal(1, gate.Waiting);

            Log.ConsoleEnabled = false;
            using var host = new GameHost(new HostOptions { DataDirectory = null }, new HeadlessPlatform());
            gate.AttachTo(host.Context);
            // A link taken before a host is attached waits in the gate; after AttachTo, one step
            // is enough to make it the application's URL.
            host.Step();
            Assert.Equal("shoprush://open?{good},{1}", Application.AbsoluteURL);

            // The first gate is still open here, so Enter gives null and sets the exit code, even
            // within the same process.
            Assert.Null(InstanceGate.Enter(dir, null, TextWriter.Null, TextWriter.Null, "test", out var code));
            Assert.Equal(1, code);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_gate_that_opens_its_socket_in_the_background_takes_a_link_handed_over_at_once_and_leaves_nothing_behind()
    {
        var dir = TempDir("gate");
        try
        {
            var socketPath = Path.Combine(dir, InstanceGate.SocketFileName);
            using (var gate = InstanceGate.Enter(dir, null, TextWriter.Null, TextWriter.Null, "test", out _, listenInBackground: true))
            {
                Assert.NotNull(gate);
                var output = new StringWriter();
                // Follows the first Enter without a pause, while the socket may still be opening.
                // The handover must succeed all the same, with code 0.
                Assert.Null(InstanceGate.Enter(dir, "shoprush://open?{a},{1}", output, TextWriter.Null, "test", out var code));
                Assert.Equal(0, code);
                Assert.Contains("handed the link", output.ToString());
                Assert.Equal(1, gate.Waiting);
            }
            // Checked after the using block, because disposing the gate is what removes the file.
            Assert.False(File.Exists(socketPath));

            // Closed before its socket may even be open: no socket file stays, and the next run takes the directory.
            InstanceGate.Enter(dir, null, TextWriter.Null, TextWriter.Null, "test", out _, listenInBackground: true)!.Dispose();
            Assert.False(File.Exists(socketPath));
            using var next = InstanceGate.Enter(dir, null, TextWriter.Null, TextWriter.Null, "test", out _);
            Assert.NotNull(next);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Exchange(string socketPath, byte[] message)
    {
        // The timeout turns a missing reply into an exception after ten seconds instead of an
        // endless wait.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 10_000 };
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        if (message.Length > 0) socket.Send(message);
        // Closes only the sending side. The gate sees the end of a message that has no newline, or
        // of an empty one, while the reply can still come back.
        socket.Shutdown(SocketShutdown.Send);
        var reply = new byte[64];
        var n = socket.Receive(reply);
        return Encoding.ASCII.GetString(reply, 0, n).Trim();
    }
}
