/*
 * Checks that the log file neither follows links planted in its folder nor lets a failing disk
 * disturb the game. The log is static, so each test opens or attaches a target, logs a line and
 * closes it again before looking at the result.
 */
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class LogFileTests
{
    public enum Link { Current, Previous }

    [Theory]
    [InlineData(Link.Current)]
    [InlineData(Link.Previous)]
    public void OpenFile_NeverWritesThroughALinkInTheLogFolder(Link link)
    {
        using var dir = new TempDir();
        var outside = dir.Write("outside/precious.txt", "not a log");
        var log = dir.File("Logs/game.log");
        dir.Write("Logs/game.log", "previous run\n");
        if (link == Link.Current)
        {
            File.Delete(log);
            File.CreateSymbolicLink(log, outside);
        }
        else
        {
            // The name with ".1" is where the previous run's log is moved, so a link there could
            // redirect that move.
            File.CreateSymbolicLink(log + ".1", outside);
        }

        try
        {
            Log.OpenFile(log);
            Log.Info("this run");
        }
        finally
        {
            // Closes even after a failure, so the static log does not keep this file open into
            // later tests, and the content can be read below.
            Log.CloseFile();
        }

        Assert.Equal("not a log", File.ReadAllText(outside));
        // The log path must now be a file of its own: the link was replaced, not followed.
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Equal("this run\n", File.ReadAllText(log));
        if (link == Link.Previous) Assert.Equal("previous run\n", File.ReadAllText(log + ".1"));
    }

    /// <summary>Every write fails, as on a full disk.</summary>
    private sealed class FullDisk : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The base class routes its span and single-byte writes through this overload, so those
        /// fail as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void AFullDisk_CostsLogLinesButNeverThrows_NotEvenOnClose()
    {
        // Announced before the error is logged, since this error is part of the test.
        LoggedErrors.Expect("written nowhere");
        using var recorder = new LogRecorder();
        Log.Attach(new FullDisk(), "full.log");

        Log.Error("written nowhere");
        Log.CloseFile();

        Assert.Null(Log.FilePath);
        // The entry still reaches the recorder although the stream lost it.
        Assert.Contains(recorder.Entries, e => e.Message == "written nowhere");
    }
}
