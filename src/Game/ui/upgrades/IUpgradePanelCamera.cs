using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The camera as the upgrade panel sees it: it steps aside while the panel is open and comes
/// back when it closes. The world's camera registers under this type as well, so the panel
/// reaches it without knowing the world above the interface.
/// </summary>
public interface IUpgradePanelCamera : IService
{
    void OnUpgradePanelOpened();

    void OnUpgradePanelClosed();
}
