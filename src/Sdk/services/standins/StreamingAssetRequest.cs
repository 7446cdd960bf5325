using System.Text;
using Engine;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>
/// Reads a file delivered with the application the way a web request reads an address: done on
/// the next frame, with a status code, the body, and an error for a missing (404) or unreadable
/// (403) file. The error carries a small error page as its body, as a server's answer would.
/// A file larger than the limit is read only in part, and <see cref="IsComplete"/> says so.
/// </summary>
public sealed class StreamingAssetRequest : AsyncOperation
{
    private StreamingAssetRequest(string path) => Path = path;

    public string Path { get; }

    public int StatusCode { get; private set; }

    public string Text { get; private set; } = "";

    /// <summary>Why the file could not be read, as a request reports it; null when it was.</summary>
    public string? Error { get; private set; }

    /// <summary>The whole file arrived.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Starts reading <paramref name="path"/>; at most <paramref name="maxBytes"/> are taken.</summary>
    public static StreamingAssetRequest Get(string path, int maxBytes)
    {
        var r = new StreamingAssetRequest(path);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[(int)Math.Min(file.Length, maxBytes)];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = file.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            r.StatusCode = 200;
            r.Text = new UTF8Encoding(false).GetString(buffer, 0, read).TrimStart('\uFEFF');
            r.IsComplete = read == file.Length;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            r.Fail(404, "Not Found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.Fail(403, "Forbidden");
        }
        NextFrame.Post(r.Finish);
        return r;
    }

    private void Fail(int status, string reason)
    {
        StatusCode = status;
        Error = $"HTTP/1.1 {status} {reason}";
        Text = new StringBuilder("<html><body><h1>").Append(status).Append(' ').Append(reason).Append("</h1></body></html>").ToString();
    }
}
