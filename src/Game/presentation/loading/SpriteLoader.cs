using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Services.Loading;

/// <summary>
/// Sprites by path, cached: from the resources folder (<see cref="LoadSpriteResource"/>) or from
/// image files on the device (<see cref="LoadLocalSprite"/>). A missing resource sprite is not
/// cached, so a later call looks again.
/// </summary>
public static class SpriteLoader
{
    /// <summary>Side of the square a device image is cut to, in pixels.</summary>
    public const int LocalSpriteSize = 512;

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> resourcesSpriteDict = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Sprite> localSpriteDict = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Sprite> addressableSpriteDict = new(StringComparer.Ordinal);
    }

    private static Cache State => EngineContext.Current.GetOrCreate(static _ => new Cache());

    /// <summary>Number of cached resource sprites.</summary>
    public static int ResourceSpriteCount => State.resourcesSpriteDict.Count;

    /// <summary>Number of cached device sprites.</summary>
    public static int LocalSpriteCount => State.localSpriteDict.Count;

    /// <summary>
    /// Puts the sprite at <paramref name="filePath"/> (under the resources folder) on
    /// <paramref name="image"/>. False, with the image left as it was, when there is no such sprite.
    /// </summary>
    public static bool LoadSpriteResource(string filePath, Image? image)
    {
        var dict = State.resourcesSpriteDict;
        if (!dict.TryGetValue(filePath, out var sprite))
        {
            sprite = Resources.Load<Sprite>(filePath);
            if (sprite == null) return false;
            dict[filePath] = sprite;
        }
        if (image != null) image.Sprite = sprite;
        return true;
    }

    /// <summary>
    /// Puts the image file at <paramref name="filePath"/> on the device on <paramref name="image"/>,
    /// cut to the 512 × 512 square at its top-left corner (or the whole image when smaller).
    /// </summary>
    public static void LoadLocalSprite(string filePath, Image? image)
    {
        var dict = State.localSpriteDict;
        if (!dict.TryGetValue(filePath, out var sprite))
        {
            var texture = string.IsNullOrEmpty(filePath) ? null : Texture.FromPngFile(filePath);
            if (texture == null)
            {
                Log.Warning("Sprite not found in path: " + filePath);
                return;
            }
            // A rectangle past the image's edge would draw outside it: keep it inside.
            var rect = new RectF(0, 0, Math.Min(LocalSpriteSize, texture.Width), Math.Min(LocalSpriteSize, texture.Height));
            sprite = new Sprite(texture, rect, new Vector2(0.5f, 0.5f), 100f, Path.GetFileNameWithoutExtension(filePath));
            dict[filePath] = sprite;
        }
        if (image != null) image.Sprite = sprite;
    }
}
