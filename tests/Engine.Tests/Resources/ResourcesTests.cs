/*
 * Checks how resource and asset paths become files, and that no path leads out of its root folder.
 * The fixture writes a small assets tree to a temporary folder, puts readable files just outside
 * the allowed roots and starts a headless host on it. The tests then load through the static
 * Resources and Assets calls, so a fixture must exist before the first load. Refused and missing
 * paths give null and a logged warning, which a recorder counts.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class ResourcesTests
{
    /// <summary>An assets folder with one file of each kind, and a secret beside it and beside Resources/.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TempDir Dir = new();
        public readonly GameHost Host;

        public Fixture()
        {
            // Starts with a byte order mark; the expected text "1.2.3" shows that loading strips
            // it.
            Dir.Write("assets/Resources/BuildInfo/Version.txt", "\uFEFF1.2.3");
            Dir.Write("assets/Resources/Data/blob.bytes", new byte[] { 0, 1, 2, 255 });
            Dir.Write("assets/Resources/Sprites/Icons/coin.png", Png(32, 16));
            // 144 zero bytes, not a real WAV header. The clip must load all the same, so its name
            // and path cannot depend on decoding the sound.
            Dir.Write("assets/Resources/Sounds/beep.wav", new byte[44 + 100]);
            Dir.Write("assets/Scenes/shop.json", "{\"rows\": 3}");
            Dir.Write("assets/inside-assets.txt", "not a resource");
            Dir.Write("outside.txt", "secret");
            Log.ConsoleEnabled = false;
            // The root is the assets folder inside the temporary one, so outside.txt exists but
            // lies beyond it.
            Host = new GameHost(new HostOptions { AssetsRoot = Dir.File("assets"), FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
            Host.Start(null);
        }

        /// <summary>
        /// The host goes before the folder it reads from, and the check for logged errors comes
        /// last so that it follows both disposals.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Dir.Dispose();
            LoggedErrors.CheckAfterDispose();
        }
    }

    /// <summary>
    /// Builds just the first 24 bytes of a PNG: 8 signature bytes, the chunk length 13, the type
    /// IHDR, then width at offset 16 and height at 20, both big-endian. There is no pixel data, so
    /// a texture's size has to come from the header.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void Load_EachKind_FindsFileByProbingExtensions()
    {
        using var f = new Fixture();

        var version = Resources.Load<TextAsset>("BuildInfo/Version");
        Assert.Equal("1.2.3", version?.Text);
        Assert.Equal("Version", version?.Name);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Resources.Load<TextAsset>("Data/blob")?.Bytes);

        var texture = Resources.Load<Texture>("Sprites/Icons/coin");
        Assert.Equal((32, 16), (texture?.Width, texture?.Height));
        var sprite = Resources.Load<Sprite>("Sprites/Icons/coin");
        // A sprite loaded straight from an image covers the whole texture, here 32 by 16.
        Assert.Equal(new RectF(0, 0, 32, 16), sprite?.Rect);
        Assert.Equal("coin", sprite?.Name);

        var clip = Resources.Load<AudioClip>("Sounds/beep");
        Assert.Equal("beep", clip?.Name);
        Assert.Equal(f.Dir.File("assets/Resources/Sounds/beep.wav"), clip?.Path);

        Assert.Equal("{\"rows\": 3}", Assets.ReadText("Scenes/shop.json"));
        Assert.Equal(f.Dir.File("assets/Scenes/shop.json"), Assets.FullPath("Scenes/shop.json"));
    }

    /// <summary>
    /// A dot segment is refused even where the path would end inside the root: "a/../b" means "b"
    /// but is still not allowed. Backslashes, empty segments, a trailing slash and a null character
    /// are refused too.
    /// </summary>
    [Theory]
    [InlineData("ok/path", true)]
    [InlineData("Version", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/../b", false)]
    [InlineData("./x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    public void TryResolve_PathRules_OnlyPlainRelativePathsInsideRoot(string path, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        Assert.Equal(allowed, ResourceSystem.TryResolve(root, path, out var full, out var reason));
        if (allowed) Assert.Equal(Path.Combine(root, path), full);
        else Assert.NotEmpty(reason);
    }

    /// <summary>
    /// These paths do lead to real files. From assets/Resources, "../inside-assets" reaches
    /// assets/inside-assets.txt, and the other two reach outside.txt, so null here means refused
    /// and not merely missing.
    /// </summary>
    [Theory]
    [InlineData("../inside-assets")]
    [InlineData("../../outside")]
    [InlineData("BuildInfo/../../../outside")]
    public void Load_PathLeavingResources_NullAndWarnsEvenWhenFileExists(string path)
    {
        using var f = new Fixture();
        using var log = new LogRecorder();
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Contains(log.Warnings, w => w.Message.Contains(path, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Scenes/../../outside.txt")]
    public void ReadText_PathLeavingAssets_NullEvenWhenFileExists(string path)
    {
        using var f = new Fixture();
        using var log = new LogRecorder();
        Assert.Null(Assets.ReadText(path));
        Assert.Null(Assets.FullPath(path));
        // Both calls refuse the same path, but it is reported once.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Load_Missing_NullAndOneWarningPerPath()
    {
        using var f = new Fixture();
        using var log = new LogRecorder();
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(Resources.Load<Texture>("Sprites/none"));
            // The file coin.png exists under this name, but it is no text file: the asked-for type
            // decides which extensions count.
            Assert.Null(Resources.Load<TextAsset>("Sprites/Icons/coin"));
            Assert.Null(Assets.ReadText("Scenes/none.json"));
        }
        var warnings = log.Warnings.Select(w => w.Message).ToArray();
        // Nine failed loads over three distinct paths give three warnings, so a load repeated in a
        // loop does not flood the log.
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, m => m.Contains("Sprites/none", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("Sprites/Icons/coin", StringComparison.Ordinal));
    }
}
