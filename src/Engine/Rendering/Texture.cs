using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// An image the backend can draw: a PNG file or pixels made in code. Only the size is read
/// here; the window backend decodes and uploads it the first time it is drawn.
/// </summary>
public sealed class Texture
{
    private Texture(string? path, byte[]? pixels, int width, int height)
    {
        Path = path;
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>File the image comes from, or null for pixels made in code.</summary>
    public string? Path { get; }

    /// <summary>RGBA bytes, row by row from the top, for textures made in code.</summary>
    public byte[]? Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's own handle, set the first time it draws the texture.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Bumped when pixels change so the backend uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkPixelsChanged() => Version++;

    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        return new Texture(null, rgba, width, height);
    }

    /// <summary>Reads the size of a PNG file; null (and a log line) when it is missing or not a PNG.</summary>
    public static Texture? FromPngFile(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24 || head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
            {
                Log.Warning($"Texture: '{path}' is not a PNG image");
                return null;
            }
            var w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            var h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? new Texture(System.IO.Path.GetFullPath(path), null, w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>A rectangle of a texture with a pivot, as shown by interface images.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle inside the texture (top-left origin).</summary>
    public RectF Rect { get; }

    /// <summary>0..1 within the rectangle.</summary>
    public System.Numerics.Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    public static Sprite Whole(Texture t, string name = "") => new(t, new RectF(0, 0, t.Width, t.Height), new(0.5f, 0.5f), 100f, name);
}
