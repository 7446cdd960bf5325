namespace Engine;

/// <summary>Resources loaded by path from the assets folder. (Placeholder: filled in by the resources work.)</summary>
public sealed class ResourceSystem
{
    internal ResourceSystem(string assetsRoot) => AssetsRoot = assetsRoot;

    public string AssetsRoot { get; }
}
