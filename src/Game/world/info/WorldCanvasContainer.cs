using Engine;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The holders under which world labels are placed: earning labels, earning timers and emoji
/// bubbles. At start it hands them to the game controller, which is where the world looks them
/// up; a holder the game controller already has is left as it is.
/// </summary>
public sealed class WorldCanvasContainer : Component
{
    private Transform? earningInfoContainer;
    private Transform? earningTimeContainer;
    private Transform? emojiBubbleContainer;

    public Transform? EarningInfoContainer
    {
        get => earningInfoContainer;
        set => earningInfoContainer = value;
    }

    public Transform? EarningTimeContainer
    {
        get => earningTimeContainer;
        set => earningTimeContainer = value;
    }

    public Transform? EmojiBubbleContainer
    {
        get => emojiBubbleContainer;
        set => emojiBubbleContainer = value;
    }

    /// <summary>Makes the three holders as children when they are not given.</summary>
    protected override void Awake()
    {
        earningInfoContainer ??= new GameObject("EarningInfoContainer", Transform).Transform;
        earningTimeContainer ??= new GameObject("EarningTimeContainer", Transform).Transform;
        emojiBubbleContainer ??= new GameObject("EmojiBubbleContainer", Transform).Transform;
    }

    protected override void Start() => HandTo(Verfices.TryRequest<GameController>());

    /// <summary>Gives the game controller the holders it does not have yet.</summary>
    public void HandTo(GameController? gameController)
    {
        if (gameController == null) return;
        if (!WorldInfo.IsAlive(gameController.EarningInfoContainerTransform)) gameController.EarningInfoContainerTransform = earningInfoContainer;
        if (!WorldInfo.IsAlive(gameController.EarningTimeContainerTransform)) gameController.EarningTimeContainerTransform = earningTimeContainer;
        if (!WorldInfo.IsAlive(gameController.EmojiBubbleContainerTransform)) gameController.EmojiBubbleContainerTransform = emojiBubbleContainer;
    }
}
