using Engine;

namespace Veltro.Helpers;

/// <summary>
/// The steps a save takes on disk, one call each, in the order <see cref="Serializer"/> makes
/// them. Tests put a stand-in here that fails, or stops the process dead, after any step.
/// </summary>
public interface ISaveFileSystem
{
    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="bytes"/> and flushes them to the disk.</summary>
    void WriteFile(string path, byte[] bytes);

    /// <summary><see cref="WriteFile(string, byte[])"/> of bytes in a buffer the caller keeps.</summary>
    void WriteFile(string path, ReadOnlySpan<byte> bytes) => WriteFile(path, bytes.ToArray());

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    void ReplaceFile(string from, string to);

    /// <summary>Writes the settings (where the digests live) to the disk; false when they could not be written.</summary>
    bool SaveSettings();

    /// <summary>Writes the settings of <paramref name="store"/>: the save writer's thread names the engine's store rather than reading the current engine.</summary>
    bool SaveSettings(PrefsStore store) => SaveSettings();
}

/// <summary>The real disk and the engine's settings store.</summary>
public sealed class SaveFileSystem : ISaveFileSystem
{
    public static readonly SaveFileSystem Instance = new();

    private SaveFileSystem()
    {
    }

    public void WriteFile(string path, byte[] bytes) => WriteFile(path, bytes.AsSpan());

    public void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void ReplaceFile(string from, string to) => File.Move(from, to, overwrite: true);

    public bool SaveSettings() => Prefs.Save();

    public bool SaveSettings(PrefsStore store) => store.Save();
}
