using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>The settings panel's body: its texts and the three switch icons.</summary>
public sealed class SettingsUIContainer : Component
{
    public Text? versionText;
    public Text? settingsText;
    public Image? soundButtonImage;
    public Image? musicButtonImage;
    public Image? vibrationButtonImage;
}
