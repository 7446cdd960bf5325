namespace Veltro;

/// <summary>Names the game uses for its window and its data directory.</summary>
public static class GameInfo
{
    public const string Name = "ShopRush";
    public const string Title = "Shop Rush";
}
