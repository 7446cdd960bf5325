namespace Engine;

/// <summary>Key-value settings persisted as prefs.json in the data directory. (Placeholder: filled in by the storage work.)</summary>
public sealed class PrefsStore
{
    internal PrefsStore(string? path) => Path = path;

    public string? Path { get; }

    internal void Load() { }

    public void Save() { }
}
