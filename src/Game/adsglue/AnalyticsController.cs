using System.Globalization;
using System.Text;
using Engine;
using Veltro.Wrappers.Corvane;

namespace Veltro.Services.Analytics;

/// <summary>
/// The game's one road to analytics events. Names and parameter texts lose their spaces on the
/// way out, so "GD Level Up" and "GD_LevelUp" never split one event into two.
/// </summary>
public static class AnalyticsController
{
    // Game design events.
    public const string GD_LevelUp = "GD_LevelUp";
    public const string GD_Purchase = "GD_Purchase";
    public const string GD_WhileAwayBonus = "GD_WhileAwayBonus";
    public const string GD_GameLoadedFromBackup = "GD_GameLoadedFromBackup";
    public const string GD_GameSaveLost = "GD_GameSaveLost";
    public const string GD_RenovationUnlocked = "GD_RenovationUnlocked";
    public const string GD_HelpRequired = "GD_HelpRequired";
    public const string GD_PrestigeItemBought = "GD_PrestigeItemBought";

    // Rewarded placements.
    public const string REW_BubbleReward = "REW_BubbleReward";
    public const string REW_Machine_Speed_2x = "REW_Machine_Speed_2x";
    public const string REW_InstantMachine = "REW_Instant_Machine";
    public const string REW_InstantGate = "REW_Instant_Gate";
    public const string REW_BusReward = "REW_BusReward";

    // Purchases and settings.
    public const string IAP_Purchased = "IAP_Purchased";
    public const string SET_LangPanelOpened = "SET_LanguagePanelOpened";
    public const string SET_PerformanceMode = "SET_Performance_Mode";

    // Parameters.
    public const string MoneyGained = "MoneyGained";
    public const string Rewarded = "Rewarded";
    public const string Cost = "Cost";
    public const string PurchasedItemType = "PurchasedItemType";
    public const string PurchaseNo = "PurchaseNo";
    public const string Area = "Area";
    public const string ItemNo = "ItemNo";
    public const string NumberofClicks = "NumberofClicks";
    public const string PrestigeCurrency = "PrestigeCurrency";
    public const string PrestigeIncreaseAmount = "PrestigeIncreaseAmount";
    public const string PrestigeIndex = "PrestigeIndex";
    public const string PrestigeItemType = "PrestigeItemType";
    public const string PrestigeItemId = "PrestigeItemId";
    public const string IAP_ProductId = "ProductId";
    public const string IAP_Price = "Price";
    public const string IAP_Currency = "Currency";
    public const string IAP_ProductName = "ProductName";
    public const string IAP_TransactionId = "TransactionId";
    public const string SET_FPS = "FPS";

    // User property names.
    public const string UPLevel = "Level";
    public const string UPCurrentMoney = "CurrentMoney";
    public const string UPRenovation = "Renovation";
    public const string UPEntrance = "Entrance";
    public const string UPMarketing = "Marketing";
    public const string UPLocker = "Locker";

    /// <summary>The analytics service's standard purchase event.</summary>
    public const string FirebaseEventPurchased = "purchase";

    /// <summary>The analytics service's standard completed-tutorial event.</summary>
    public const string FirebaseEventTutorialComplete = "tutorial_complete";

    private sealed class RunState
    {
        public readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);
    }

    /// <summary>The user properties of this run; they belong to the running engine.</summary>
#pragma warning disable IDE1006 // the name the design gives it
    public static Dictionary<string, string> userProperties => EngineContext.Current.GetOrCreate(static _ => new RunState()).UserProperties;
#pragma warning restore IDE1006

    /// <summary>Sends <paramref name="eventName"/> without spaces, with the game-progress tracing parameters.</summary>
    /// <param name="alsoSetUserProperties">Kept for callers; user properties are not sent with events.</param>
    public static void SendEvent(string eventName, bool alsoSetUserProperties = false) =>
        CorvaneWrapper.SendEvent(FixString(eventName), true);

    /// <summary>
    /// Sends <paramref name="eventName"/> with the pairs as parameters, in order, each value as its
    /// invariant text without spaces. A name given twice throws <see cref="ArgumentException"/>.
    /// </summary>
    public static void SendEventWithParam(string eventName, params (string Key, object? Value)[] value)
    {
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, v) in value ?? [])
        {
            var text = FixString(Convert.ToString(v, CultureInfo.InvariantCulture));
            parameters.Add(key, text);
        }
        CorvaneWrapper.SendEventWithParameters(FixString(eventName), parameters, true);
    }

    /// <summary><paramref name="s"/> with every space removed; null gives the empty text.</summary>
    public static string FixString(string? s) => s == null ? "" : s.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>
    /// Logs <see cref="userProperties"/>, one "Key: … => Value: …" line each: a debugging aid of the
    /// design; nothing calls it in normal play.
    /// </summary>
    public static void LogUserProps()
    {
        var sb = new StringBuilder("UserProperties:\n");
        foreach (var (key, value) in userProperties)
            sb.Append("Key: ").Append(key).Append(" => Value: ").Append(value).Append('\n');
        Log.Info(sb.ToString());
    }

    /// <summary>
    /// Does nothing: this game sets no user properties of its own. The design's hook for a game
    /// that does; nothing calls it yet.
    /// </summary>
    public static void SetUserProperties() { }
}
