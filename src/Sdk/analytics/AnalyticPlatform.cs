namespace Corvane.Loomwire;

/// <summary>The analytics services an event can be addressed to.</summary>
public enum AnalyticPlatform
{
    GameAnalytics = 0,
    Firebase = 1,
    Facebook = 2,
}
