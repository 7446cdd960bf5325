namespace Veltro.Controllers;

/// <summary>The customer's states; the value is each state's <see cref="Veltro.Helpers.IState.Id"/>.</summary>
public enum AgentControllerState
{
    WaitForSpawn = 0,
    GoToShelf = 1,
    WaitForItems = 2,
    GoToCashierQueue = 3,
    CashierQueue = 4,
    TakePackage = 5,
    GoToExit = 6,
}
