using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>
/// Builds the money counter (a dark pill at the top of the screen with the coin icon) and coin
/// flights. The coins are drawn where the animator sits in the hierarchy: build the counter
/// after the pop-ups so its coins fly over them.
/// </summary>
public static class CurrencyUiBuilder
{
    public const string CoinSpritePath = "Images/UI/Currency/Coin";
    public const int DefaultCoinCount = 12;

    public static readonly Color PillColor = new(0.09f, 0.11f, 0.19f, 0.62f);

    /// <summary>The counter at the top of <paramref name="canvas"/>, with a coin flight that bursts from the screen's centre.</summary>
    public static CurrencyUIController BuildCounter(Transform canvas)
    {
        var go = new GameObject("MoneyCounter", canvas);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(30f, -44f), new Vector2(440f, 112f));
        var pill = go.AddComponent<Image>();
        pill.Color = PillColor;
        pill.CornerRadius = 56f;
        pill.RaycastTarget = false;

        var icon = new GameObject("CoinIcon", go.Transform).AddComponent<Image>();
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(136f, 136f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        SpriteLoader.LoadSpriteResource(CoinSpritePath, icon);

        var text = new GameObject("Amount", go.Transform).AddComponent<Text>();
        var tr = text.RectTransform;
        tr.AnchorMin = Vector2.Zero;
        tr.AnchorMax = Vector2.One;
        tr.OffsetMin = new Vector2(84f, 4f);
        tr.OffsetMax = new Vector2(-28f, -4f);
        text.FontSize = 66f;
        text.Bold = true;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 30f;
        text.Value = "0";

        var counter = go.AddComponent<CurrencyUIController>();
        counter.mainCurrencyText = text;
        counter.currencyImage = icon;

        var burst = new GameObject("CoinBurstPoint", canvas);
        burst.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        counter.currencyCollectAnimator = BuildCollectAnimator(burst.Transform);
        return counter;
    }

    /// <summary>
    /// A coin flight bursting from <paramref name="payingPoint"/>: <paramref name="coins"/> coins
    /// and as many burst positions on a ring around it.
    /// </summary>
    public static CurrencyCollectAnimator BuildCollectAnimator(Transform payingPoint, int coins = DefaultCoinCount, float radius = 230f, float coinSize = 96f)
    {
        var go = new GameObject("CoinFlight", payingPoint);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var animator = go.AddComponent<CurrencyCollectAnimator>();
        var spots = new RectTransform[coins];
        for (var i = 0; i < coins; i++)
        {
            // A ring whose radius alternates, so the burst looks scattered rather than drawn with a compass.
            var angle = MathF.PI * 2f * i / coins + 0.3f;
            var r = radius * (i % 2 == 0 ? 1f : 0.62f) * (1f + 0.08f * (i % 3));
            var spot = new GameObject("BurstPosition" + i, go.Transform).AddComponent<RectTransform>();
            spot.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r), new Vector2(4f, 4f));
            spots[i] = spot;
        }
        for (var i = 0; i < coins; i++)
        {
            var coin = new GameObject("Coin" + i, go.Transform).AddComponent<Image>();
            coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(coinSize, coinSize));
            coin.PreserveAspect = true;
            coin.RaycastTarget = false;
            SpriteLoader.LoadSpriteResource(CoinSpritePath, coin);
            coin.GameObject.SetActive(false);
        }
        animator.animationPositions = spots;
        return animator;
    }
}
