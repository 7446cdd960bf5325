using Engine;
using Engine.UI;

namespace Veltro.Services;

/// <summary>The game's advertising pieces of one interface scene.</summary>
public sealed class AdsGlueObjects
{
    public required AdsManager AdsManager { get; init; }
    public required InterstitialsManager Interstitials { get; init; }
    public required BannerHelper Banner { get; init; }
}

/// <summary>Puts the game's advertising pieces into the interface scene being built.</summary>
public static class AdsGlue
{
    /// <summary>
    /// An "Ads" object under <paramref name="parent"/> with the background flag, the interstitial
    /// pacing and the banner helper, which makes room for the banner at the bottom of <paramref name="content"/>.
    /// </summary>
    public static AdsGlueObjects AddTo(Transform parent, RectTransform content)
    {
        var go = new GameObject("Ads", parent);
        var banner = go.AddComponent<BannerHelper>();
        banner.Content = content;
        return new AdsGlueObjects
        {
            AdsManager = go.AddComponent<AdsManager>(),
            Interstitials = go.AddComponent<InterstitialsManager>(),
            Banner = banner,
        };
    }
}
