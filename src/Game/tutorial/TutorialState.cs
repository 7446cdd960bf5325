namespace Veltro.HowToPlay;

/// <summary>
/// The guidance steps. A step's value is also the key of its transitions, and its name forms
/// its analytics event ("tutorial_" + name). This game guides through the ones marked below;
/// the others belong to tutorials of other shops built on the same pieces.
/// </summary>
public enum TutorialState
{
    /// <summary>Used: the waiting step between guided steps.</summary>
    DecideTutorial = 0,
    BuyHouse = 1,
    BuyStore = 2,
    /// <summary>Used.</summary>
    GetItems = 3,
    /// <summary>Used.</summary>
    GiveItems = 4,
    /// <summary>Used.</summary>
    SellItems = 5,
    /// <summary>Used.</summary>
    BuyShelf = 6,
    /// <summary>Used.</summary>
    UpgradePlayer = 7,
    /// <summary>Used.</summary>
    UpgradeWorker = 8,
    DeliverItems = 9,
    UpgradeUI = 10,
    UpgradeTab = 11,
    SpeedUpgrade = 12,
    CapacityUpgrade = 13,
    StoreTab = 14,
    StoreUpgrade = 15,
    BuyCourierStore = 16,
    CourierUI = 17,
    BuyFirstCourier = 18,
    CloseHireCourierPanel = 19,
    UpgradeUICourier = 20,
    CourierTab = 21,
    UpgradeCourier = 22,
    TimeRacePoint = 23,
    TimeRaceUI = 24,
    NewAreaUnlock = 25,
    /// <summary>Used: the completion step.</summary>
    Completed = 500,
}

public static class TutorialEvents
{
    public const string Prefix = "tutorial_";

    /// <summary>The analytics event of a guided step: "tutorial_GetItems" and so on.</summary>
    public static string For(TutorialState state) => Prefix + state;
}
