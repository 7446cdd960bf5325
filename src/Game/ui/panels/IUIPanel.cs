namespace Veltro.Controllers;

/// <summary>
/// A pop-up: something that opens and closes. Its <see cref="OpenPanel"/> attaches the dim
/// panel (<see cref="IPanelStacker.AttachDimPanel"/>) with itself and its own transform, and
/// its <see cref="ClosePanel"/> detaches it exactly once per close.
/// </summary>
public interface IUIPanel
{
    void OpenPanel();

    void ClosePanel();
}

/// <summary>A page of a tabbed panel that prepares itself when the tabber starts.</summary>
public interface ITabberPage
{
    void Setup();
}
