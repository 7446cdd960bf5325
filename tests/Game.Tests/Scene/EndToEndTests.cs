/*
 * Runs the game headless from the loading scene onwards and checks what can be seen from outside:
 * scenes, money, files on disk and logged errors. Each test starts from its own ShopFixture, loads
 * the Preload scene and steps the engine with RunFor until a condition holds or the time runs out.
 * The test with the damaged configuration builds a second GameHost on a copied asset folder,
 * because the fixture's host reads the authored one.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services.Loading;
using Xunit;

namespace Game.Tests.Scene;

/// <summary>The whole start and the shop's first sale, as a player would see it, run headless.</summary>
public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// A coarser step than the fixture's default of 1/60, so minutes of play need half as many
    /// steps. ShopFixture.Seconds counts 60 steps to the second, so waits in this class go through
    /// RunFor, which divides by this value.
    /// </summary>
    private const float Dt = 1f / 30f;
    private readonly ShopFixture shop = new(Dt);

    public void Dispose() => shop.Dispose();

    /// <summary>
    /// Turns game time into a step limit and reports whether the condition came true within it. 180
    /// seconds at 1/30 are about 5400 steps; the cast drops any fraction.
    /// </summary>
    private bool RunFor(float seconds, Func<bool> until) => shop.Host.Host.StepUntil(until, (int)(seconds / Dt));

    [Fact]
    public void Loading_brings_up_the_shop_and_its_interface_and_a_customer_buys_from_the_shelf_the_test_keeps_stocked()
    {
        shop.Host.Host.Scenes.LoadScene(ShopScenes.Preload);
        // Ready alone is not enough: the loading scene must also be gone before the scenes that
        // stay are checked.
        Assert.True(RunFor(10f, () => GameBase.IsGameReadyStatic && SceneManager.GetSceneByName(ShopScenes.Preload) == null));
        Assert.NotNull(SceneManager.GetSceneByName(ShopScenes.Main));
        Assert.NotNull(SceneManager.GetSceneByName(ShopScenes.UI));
        Assert.Equal(ShopScenes.Main, SceneManager.ActiveScene.Name);
        Assert.True(shop.Bootstrap.IsWorldSetUp);

        var books = shop.Area("Books");
        var shelf = books.Shelves[0];
        var desk = shop.Main.Shop.Cash!;
        var served = new List<double>();
        // Subscribed before any time passes in the sale loop, so the first customer served is not
        // missed.
        desk.CustomerServed += (_, notes) => served.Add(notes);

        // The player works the desk while the test stocks the shelf.
        shop.Main.Player.Transform.Position = desk.GetComponent<Collider>()!.Bounds.Center with { Y = 0f };
        var money = shop.Game.MainCurrency;
        var startMoney = money.Amount;
        // Game time since the last item was put on the shelf. While the shelf is full it keeps
        // growing, so a freed spot is filled on the very next step.
        var stocked = 0f;
        Assert.True(RunFor(180f, () =>
        {
            stocked += Dt;
            if (stocked >= 0.5f && !shelf.IsFull)
            {
                stocked = 0f;
                // The item appears two units above the shelf and is handed over directly, which
                // leaves the player free to stay at the desk.
                shelf.HandleItem(Item.SpawnItem(ItemType.Book, shelf.Transform.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity));
            }
            return served.Count > 0;
        }), "nobody bought anything within three minutes");

        // One note per started unit of the price, for each item bought.
        var price = desk.PriceOf(ItemType.Book);
        // The price is rounded up for each item and not for the whole sale. At a price of 2.5 an
        // item costs 3 notes, so two items give 6, and 6 % 3 is 0; a sum rounded only once would
        // give 5 and fail.
        Assert.True(served[0] >= Math.Ceiling(price));
        Assert.Equal(0, served[0] % Math.Ceiling(price));
        // Notes may lie on the pile or be counted only as virtual money, so both together must
        // reach the amount paid.
        Assert.True(RunFor(5f, () => desk.CashStackController!.ItemCount + desk.CollectedVirtualMoney >= served[0]));

        // Stepping onto the pile turns the notes into money.
        shop.Main.Player.Transform.Position = desk.CashStackController!.GetComponent<Collider>()!.Bounds.Center with { Y = 0f };
        Assert.True(RunFor(10f, () => money.Amount >= startMoney + served[0]));
        Assert.True(shop.Main.Shop.Spawner!.AgentCount > 0);
    }

    [Fact]
    public void Behind_the_loading_scene_the_start_save_comes_once_the_game_is_ready_and_writes_both_files()
    {
        shop.Host.Host.Scenes.LoadScene(ShopScenes.Preload);
        Assert.True(RunFor(10f, () => GameBase.IsGameReadyStatic));
        // The world was bound frames before; without the wait the save would be on disk by now.
        Assert.True(shop.Bootstrap.IsWorldSetUp);
        Assert.False(File.Exists(Serializer.FilePath));
        Assert.False(File.Exists(Serializer.BackupFilePath));

        // Two more steps after the game became ready are enough for the start save to reach the
        // disk, both the file and its backup.
        shop.Step(2);
        Assert.True(File.Exists(Serializer.FilePath));
        Assert.True(File.Exists(Serializer.BackupFilePath));
    }

    [Fact]
    public void A_damaged_configuration_shows_why_the_shop_cannot_open_and_keeps_the_loading_scene()
    {
        // Both messages are announced before the second host starts, because they are logged while
        // it loads.
        LoggedErrors.Expect("MainScene: config/game.json:1: EarningInfoPrefab: is not valid JSON");
        LoggedErrors.Expect("LoadingManager::LoadScene(): the world came up without its game model");
        var assets = Path.Combine(shop.Host.DataDir, "assets");
        CopyDirectory(GameTestHost.AssetsRoot, assets);
        // The JSON breaks off after the colon, so the parser fails on a property it can still name
        // in its message.
        File.WriteAllText(Path.Combine(assets, "config", "game.json"), "{ \"EarningInfoPrefab\": ");
        using var host = new GameHost(new HostOptions { GameName = "Broken", FixedDeltaTime = Dt, DataDirectory = shop.Host.DataDir, AssetsRoot = assets }, new HeadlessPlatform());
        ShopScenes.RegisterAll(host.Scenes);
        using var log = new Persistence.LogCapture();
        host.Start(ShopScenes.Preload);
        host.Step(30);

        Assert.False(ShopScenes.ValidateConfiguration(assets, out var errors));
        Assert.Contains(errors, e => e.StartsWith("config/game.json", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.StartsWith("MainScene: config/game.json", StringComparison.Ordinal));
        var manager = host.Scenes.GetSceneByName(ShopScenes.Preload)!.FindComponent<LoadingManager>()!;
        // Loading must stay unfinished and its scene present, since the FindComponent call above
        // works on that scene.
        Assert.False(manager.IsFinished);
        Assert.False(GameBase.IsGameLoaded);
        // The second host was the current engine context while it ran. The fixture's context is
        // put back so that its own disposal finds it.
        shop.Host.Host.Context.MakeCurrent();
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. The listing holds only
        // subfolders, so the target root needs its own call after the loop.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }
}
