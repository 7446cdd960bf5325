/*
 * Checks that numbers the game cannot hold are turned down when the authored files are validated.
 * Each case works on a temporary asset folder made by the constructor, swaps one piece of JSON
 * text for a broken one and runs ShopScenes.ValidateConfiguration on that folder. The authored
 * files are only read.
 */
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Scene;

/// <summary>Any number the authored data cannot hold is refused with the file and the field, never a crash.</summary>
public sealed class MalformedNumberTests : IDisposable
{
    /// <summary>
    /// A new GUID per instance keeps cases apart, even when they run at the same time.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "malformed-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Rebuilds the folder tree but copies only the two files that the cases edit; the other
    /// folders stay empty.
    /// </summary>
    public MalformedNumberTests()
    {
        foreach (var dir in Directory.GetDirectories(GameTestHost.AssetsRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(GameTestHost.AssetsRoot, assets));
        foreach (var file in new[] { "config/game.json", "scenes/Main.json" })
            File.Copy(Path.Combine(GameTestHost.AssetsRoot, file), Path.Combine(assets, file));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so cleaning up does not fail a test that
        // passed.
        try { Directory.Delete(assets, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each row gives the file, the authored text, its broken replacement and the field the error
    /// must name. 2147483648 is one above the largest int, and 1e400 is beyond the range of a
    /// double, which ends near 1.8e308.
    /// </summary>
    [Theory]
    // config/game.json: whole numbers, money and costs.
    [InlineData("config/game.json", "\"MaxLevel\": 12", "\"MaxLevel\": 99999999999999999999", "MaxLevel")]
    [InlineData("config/game.json", "\"MaxLevel\": 12", "\"MaxLevel\": 2147483648", "MaxLevel")]
    [InlineData("config/game.json", "\"MaxLevel\": 12", "\"MaxLevel\": 12.5", "MaxLevel")]
    [InlineData("config/game.json", "\"Cost\": 4", "\"Cost\": 1e400", "Cost")]
    [InlineData("config/game.json", "\"Cost\": 4", "\"Cost\": NaN", "Cost")]
    [InlineData("config/game.json", "\"Cost\": 4", "\"Cost\": -Infinity", "Cost")]
    [InlineData("config/game.json", "\"Cost\": 4", "\"Cost\": \"4\"", "Cost")]
    // scenes/Main.json: the shop's values and the graphs' positions.
    [InlineData("scenes/Main.json", "\"periodicSaveInterval\": 30", "\"periodicSaveInterval\": 1e400", "periodicSaveInterval")]
    [InlineData("scenes/Main.json", "\"periodicSaveInterval\": 30", "\"periodicSaveInterval\": NaN", "periodicSaveInterval")]
    [InlineData("scenes/Main.json", "\"levels\": 8", "\"levels\": 99999999999999999999", "levels")]
    [InlineData("scenes/Main.json", "\"grid\": [2, 12, 3]", "\"grid\": [2, 99999999999999999999, 3]", "grid")]
    [InlineData("scenes/Main.json", "\"position\": [7.0, 0, 10.5]", "\"position\": [1e400, 0, 10.5]", "position")]
    [InlineData("scenes/Main.json", "\"position\": [7.0, 0, 10.5]", "\"position\": [99999999999999999999999999999999999999999, 0, 10.5]", "position")]
    public void A_malformed_number_is_refused_with_its_file_and_field(string file, string authored, string broken, string field)
    {
        var path = Path.Combine(assets, file);
        var text = File.ReadAllText(path);
        // Guards the swap: if the authored value has changed, the test fails here with a clear
        // reason, before ReplaceFirst is given a text it cannot find.
        Assert.Contains(authored, text);
        File.WriteAllText(path, ReplaceFirst(text, authored, broken));

        Assert.False(ShopScenes.ValidateConfiguration(assets, out var errors));

        Assert.Contains(errors, e => e.StartsWith(file, StringComparison.Ordinal) && e.Contains(field, StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the first match only, so one field is broken and later ones with the same text stay
    /// intact: "a 1 b 1" with 1 swapped for 2 becomes "a 2 b 1". The text must occur, because an
    /// index of -1 would make AsSpan throw.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        var i = text.IndexOf(what, StringComparison.Ordinal);
        return string.Concat(text.AsSpan(0, i), with, text.AsSpan(i + what.Length));
    }
}
