using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>
/// Keeps the player on the shop's walkable ground: the hall always, an area once it is bought.
/// The physics layer has no solid walls, so this is what the walls and the barriers of closed
/// areas are to the player. It runs before the camera follows, so the view never sees a step
/// outside.
/// </summary>
[ExecutionOrder(-100)]
public sealed class ShopBounds : Component
{
    private readonly List<(GroundRect Rect, AreaController? Area)> rects = [];

    /// <summary>Who is kept inside; the registered player when empty.</summary>
    public Transform? Target { get; set; }

    public int RectCount => rects.Count;

    /// <summary>Adds walkable ground; with an area, only while that area is bought.</summary>
    public void Add(GroundRect rect, AreaController? area) => rects.Add((rect, area));

    /// <summary>Whether (x, z) is on ground that is walkable now.</summary>
    public bool IsWalkable(float x, float z)
    {
        foreach (var (rect, area) in rects)
            if (rect.Contains(x, z) && IsOpen(area)) return true;
        return false;
    }

    /// <summary>
    /// Changes whenever the walkable ground does (a piece added, an area bought), so a caller
    /// can keep what it worked out from <see cref="IsWalkable"/> until then.
    /// </summary>
    public long GroundState
    {
        get
        {
            // The pieces' count and which of them are open; past 48 pieces, never the same twice.
            if (rects.Count > 48) return --unsettledGround;
            var state = (long)rects.Count << 48;
            for (var i = 0; i < rects.Count; i++)
                if (IsOpen(rects[i].Area)) state |= 1L << i;
            return state;
        }
    }

    private long unsettledGround;

    /// <summary>The walkable point nearest to (x, z): the point itself when it is walkable.</summary>
    public Vector2 Nearest(float x, float z)
    {
        var best = new Vector2(x, z);
        var bestDistance = float.MaxValue;
        foreach (var (rect, area) in rects)
        {
            if (!IsOpen(area)) continue;
            if (rect.Contains(x, z)) return new Vector2(x, z);
            var p = rect.Clamp(x, z);
            var d = Vector2.DistanceSquared(p, new Vector2(x, z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    private static bool IsOpen(AreaController? area) => area == null || area.IsBought;

    protected override void LateUpdate()
    {
        var target = Target ?? Veltro.Services.Verfices.TryRequest<PlayerController>()?.Transform;
        if (target == null || rects.Count == 0) return;
        var p = target.Position;
        var n = Nearest(p.X, p.Z);
        if (n.X != p.X || n.Y != p.Z) target.Position = new Vector3(n.X, p.Y, n.Y);
    }
}

/// <summary>
/// Announces the game as loaded and ready when "Main" was started on its own, without the
/// loading scene that normally does it, once the bootstrap has bound the world.
/// </summary>
public sealed class StandaloneGameStarter : Component
{
    public bool Announced { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private System.Collections.IEnumerator Run()
    {
        while (true)
        {
            var bootstrap = Veltro.Services.Verfices.TryRequest<GameController>();
            if (bootstrap == null || !bootstrap.IsModelReady) yield break;
            if (bootstrap.IsWorldSetUp) break;
            yield return null;
        }
        if (SceneManager.GetSceneByName(Veltro.Services.Loading.LoadingManager.PreloadSceneName) != null) yield break;
        var game = Veltro.Services.Verfices.TryRequest<Veltro.Models.IGameBase>();
        if (game == null || Veltro.Models.GameBase.IsGameLoaded) yield break;
        game.OnGameLoaded();
        game.OnGameReady();
        Announced = true;
    }
}
