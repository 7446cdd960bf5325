namespace Veltro.Services.Localization;

/// <summary>
/// Every translation key the game asks for, by group as in the resources. Each shipped language
/// has exactly these keys; texts with "{0}"/"{1}" are filled by the caller.
/// </summary>
public static class L10nKeys
{
    // General words and labels.
    public const string Version = "version";
    public const string Sec = "sec";
    public const string Level = "level";
    public const string Hours = "hours";
    public const string Minutes = "minutes";
    public const string Maxed = "maxed";
    public const string Start = "start";
    public const string Collect = "collect";
    public const string Free = "free";
    public const string Buy = "buy";
    public const string Hire = "hire";
    public const string Hired = "hired";

    // Short notices (toasts and bursts).
    public const string NoVideoAvailable = "noVideoAvailable";
    public const string NotEnoughMoney = "notEnoughMoney";
    public const string StackFull = "stackFull";
    public const string SaveFailed = "saveFailed";
    public const string SaveRestored = "saveRestored";
    public const string SaveLost = "saveLost";

    // Rewards: "{0}" is the amount; descriptions of the earning multiplier take the duration and its unit.
    public const string OxygenName = "oxygen_Name";
    public const string OxygenDescription = "oxygen_Description";
    public const string OxygenShortDescription = "oxygen_ShortDescription";
    public const string GemName = "gem_Name";
    public const string GemDescription = "gem_Description";
    public const string GemShortDescription = "gem_ShortDescription";
    public const string EarningMultiplierName = "earningMultiplier_Name";
    public const string EarningMultiplierDescription = "earningMultiplier_Description";
    public const string EarningMultiplierShortDescription = "earningMultiplier_ShortDescription";

    // Booster names, keyed by booster type.
    public const string MachineSpeed = "MachineSpeed";
    public const string EarningMultiplier = "EarningMultiplier";
    public const string InstantMachine = "InstantMachine";

    // Bonus panels: the info key is the bonus type's name followed by "Info".
    public const string WhileAwayInfo = "WhileAwayInfo";
    public const string LevelUpInfo = "LevelUpInfo";
    public const string WhileAwayTitle = "whileAwayTitle";
    public const string LevelUpTitle = "levelUpTitle";

    // Reward decider and rate-us panel.
    public const string RewardsTitle = "rewardsTitle";
    public const string RewardsInfo = "rewardsInfo";
    public const string UseNow = "useNow";
    public const string KeepForLater = "keepForLater";
    public const string RateUsTitle = "rateUsTitle";
    public const string RateUsText = "rateUsText";
    public const string RateUsThanks = "rateUsThanks";

    // Side rewards' panel.
    public const string SideRewardTitle = "sideRewardTitle";
    public const string SideRewardFree = "sideRewardFree";
    public const string SideRewardWatch = "sideRewardWatch";

    // Upgrade names: the kinds, and the owner-specific names the configuration may use.
    public const string Capacity = "Capacity";
    public const string Speed = "Speed";
    public const string Count = "Count";
    public const string Earning = "Earning";
    public const string ProductionRate = "ProductionRate";
    public const string PlayerCapacity = "PlayerCapacity";
    public const string PlayerSpeed = "PlayerSpeed";
    public const string WorkerCount = "WorkerCount";
    public const string WorkerCapacity = "WorkerCapacity";
    public const string WorkerSpeed = "WorkerSpeed";
    public const string Cashier = "Cashier";
    public const string HireCashier = "hireCashier";

    // Panel titles and settings.
    public const string PlayerUpgrades = "playerUpgrades";
    public const string WorkerUpgrades = "workerUpgrades";
    public const string Upgrades = "upgrades";
    public const string Settings = "settings";
    public const string LanguageTitle = "language";
    public const string Sound = "sound";
    public const string Music = "music";
    public const string Vibration = "vibration";
    public const string Discord = "discord";
    public const string Leaderboard = "leaderboard";
    public const string Achievements = "achievements";
    public const string On = "on";
    public const string Off = "off";
    public const string LanguageEnglish = "lang_english";
    public const string LanguageGerman = "lang_german";

    // Tutorial hints, one per guided step.
    public const string TutorialGetItems = "tutorial_GetItems";
    public const string TutorialGiveItems = "tutorial_GiveItems";
    public const string TutorialSellItems = "tutorial_SellItems";
    public const string TutorialBuyShelf = "tutorial_BuyShelf";
    public const string TutorialUpgradePlayer = "tutorial_UpgradePlayer";
    public const string TutorialUpgradeWorker = "tutorial_UpgradeWorker";

    /// <summary>Every key above.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(L10nKeys)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
