using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace App;

/// <summary>
/// One running game per data directory. The first launch holds a lock on
/// <c>instance.lock</c> and listens on the Unix socket <c>instance.sock</c>, both in the data
/// directory. A later launch with a link (the desktop opens one for a <c>shoprush://</c> address)
/// hands the link over and ends with 0; without a link it says the game is already running
/// and ends with 1. The operating system drops the lock with the process, so a crash leaves
/// nothing stale behind; a socket file left by one is replaced.
/// <para>
/// Only the data directory's owner can reach the socket (it is made for the user alone). A
/// handed-over link is outside text like any other: it is read by the publisher layer's deep
/// link reader, which trusts nothing in it. One message is one line, at most 8 KiB.
/// </para>
/// </summary>
public sealed class InstanceGate : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string SocketFileName = "instance.sock";

    /// <summary>The longest socket path the system takes (108 bytes with the final zero).</summary>
    private const int MaxSocketPathBytes = 107;
    private const int MaxMessageBytes = 8 * 1024;
    private static readonly TimeSpan PeerTimeout = TimeSpan.FromSeconds(3);

    private readonly FileStream lockFile;
    private readonly string socketPath;
    private readonly ConcurrentQueue<string> links = new();
    private readonly Thread? acceptThread;
    private readonly object sync = new();
    private Socket? listener;
    private volatile bool closing;

    private InstanceGate(FileStream lockFile, Socket? listener, string socketPath, Func<Socket?>? listenLater)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        if (listener == null && listenLater == null) return;
        acceptThread = new Thread(() => AcceptLoop(listenLater)) { IsBackground = true, Name = "instance gate" };
        acceptThread.Start();
    }

    /// <summary>Links handed over and not yet given to the game.</summary>
    public int Waiting => links.Count;

    /// <summary>
    /// Takes the data directory for this run, or hands <paramref name="link"/> to the run that
    /// has it. Null when this launch is to end; <paramref name="exitCode"/> then says how.
    /// <paramref name="listenInBackground"/> opens the socket on the gate's own thread (the
    /// first socket of a process costs some 25 ms); a later launch's hand-over waits for it.
    /// </summary>
    public static InstanceGate? Enter(string dataDir, string? link, TextWriter output, TextWriter errors, string program, out int exitCode, bool listenInBackground = false)
    {
        exitCode = 0;
        var lockPath = Path.Combine(dataDir, LockFileName);
        var socketPath = Path.Combine(dataDir, SocketFileName);
        FileStream? held = TryLock(lockPath, out var lockError);
        if (held == null)
        {
            if (lockError != null)
            {
                errors.WriteLine($"{program}: cannot take the data directory {dataDir}: {lockError}");
                exitCode = 1;
                return null;
            }
            if (string.IsNullOrEmpty(link))
            {
                errors.WriteLine($"{program}: the game is already running with the data directory {dataDir}");
                exitCode = 1;
                return null;
            }
            var problem = HandOver(socketPath, link);
            if (problem == null)
            {
                output.WriteLine($"{program}: handed the link to the game that is already running");
                return null;
            }
            errors.WriteLine($"{program}: the game is already running with the data directory {dataDir}, but did not take the link: {problem}");
            exitCode = 1;
            return null;
        }

        WriteOwner(held);
        if (Encoding.UTF8.GetByteCount(socketPath) > MaxSocketPathBytes)
        {
            errors.WriteLine($"{program}: the data directory's path is too long for the hand-over socket; links from later launches cannot reach this run");
            return new InstanceGate(held, null, socketPath, null);
        }
        if (listenInBackground) return new InstanceGate(held, null, socketPath, () => Listen(socketPath, errors, program));
        return new InstanceGate(held, Listen(socketPath, errors, program), socketPath, null);
    }

    /// <summary>Hands the links that arrive to <paramref name="engine"/>'s application, once per frame on its main thread.</summary>
    public void AttachTo(EngineContext engine)
    {
        engine.AddPump(() =>
        {
            while (links.TryDequeue(out var url))
            {
                Log.Info($"A later launch handed over a link ({url.Length} characters)");
                Application.ActivateDeepLink(url);
            }
        });
    }

    public void Dispose()
    {
        Socket? open;
        lock (sync)
        {
            closing = true;
            open = listener;
        }
        if (open != null)
        {
            try { open.Close(); }
            catch (SocketException) { }
        }
        acceptThread?.Join(TimeSpan.FromSeconds(2));
        // Read again: a socket opened in the background while this ran is in place by now.
        if (Volatile.Read(ref listener) != null) TryDelete(socketPath);
        lockFile.Dispose();
    }

    private static FileStream? TryLock(string path, out string? error)
    {
        error = null;
        try
        {
            // No sharing: on Linux the runtime takes an exclusive advisory lock, held until the
            // stream closes or the process ends.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static void WriteOwner(FileStream held)
    {
        try
        {
            held.SetLength(0);
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            held.Write(text);
            held.Flush();
        }
        catch (IOException)
        {
            // The number is for people looking; the lock is what counts.
        }
    }

    private static Socket? Listen(string path, TextWriter errors, string program)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // Holding the lock, any socket file here is a crashed run's.
            TryDelete(path);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            errors.WriteLine($"{program}: cannot listen for links from later launches ({e.Message}); this run goes on without");
            return null;
        }
    }

    private void AcceptLoop(Func<Socket?>? listen)
    {
        var socket = listener;
        if (listen != null)
        {
            socket = listen();
            if (socket == null) return;
            lock (sync)
            {
                listener = socket;
                // Closed while the socket was being opened: the close above did not see it.
                if (closing) socket.Close();
            }
        }
        while (!closing)
        {
            Socket peer;
            try
            {
                peer = socket!.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (peer)
            {
                try
                {
                    peer.ReceiveTimeout = (int)PeerTimeout.TotalMilliseconds;
                    peer.SendTimeout = (int)PeerTimeout.TotalMilliseconds;
                    var message = ReadLine(peer);
                    if (message != null && message.StartsWith("link ", StringComparison.Ordinal))
                    {
                        links.Enqueue(message["link ".Length..]);
                        peer.Send("ok\n"u8);
                    }
                    else
                    {
                        peer.Send("refused\n"u8);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // A peer that went away or stalled costs only its own message.
                }
            }
        }
    }

    /// <summary>One line of UTF-8, without its line break; null when it is too long, not UTF-8 or never ends.</summary>
    private static string? ReadLine(Socket peer)
    {
        var buffer = new byte[MaxMessageBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = peer.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (end >= 0) return Decode(buffer, end);
        }
        return null;
    }

    private static string? Decode(byte[] bytes, int length)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Sends <paramref name="link"/> to the running game; null when it took it, else why not.</summary>
    private static string? HandOver(string socketPath, string link)
    {
        if (link.Contains('\n', StringComparison.Ordinal) || link.Contains('\r', StringComparison.Ordinal)) return "the link holds a line break";
        var message = Encoding.UTF8.GetBytes("link " + link + "\n");
        if (message.Length > MaxMessageBytes) return $"the link is longer than {MaxMessageBytes} bytes";
        // The running game may be a moment from listening (it has just taken the lock).
        Socket? socket = null;
        var problem = "no answer";
        for (var attempt = 0; attempt < 30 && socket == null; attempt++)
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Connect(new UnixDomainSocketEndPoint(socketPath));
                socket = s;
            }
            catch (SocketException e)
            {
                s.Dispose();
                problem = e.Message;
                Thread.Sleep(100);
            }
        }
        if (socket == null) return problem;
        using (socket)
        {
            try
            {
                socket.ReceiveTimeout = (int)PeerTimeout.TotalMilliseconds;
                socket.SendTimeout = (int)PeerTimeout.TotalMilliseconds;
                socket.Send(message);
                var reply = new byte[16];
                var n = socket.Receive(reply);
                var text = Encoding.ASCII.GetString(reply, 0, n).Trim();
                return text == "ok" ? null : $"it answered '{text}'";
            }
            catch (SocketException e)
            {
                return e.Message;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
