using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>The settings panel's body: its texts, the three switch icons and the community button.</summary>
public sealed class SettingsUIContainer : Component
{
    public Text? versionText;
    public Text? settingsText;
    public Image? soundButtonImage;
    public Image? musicButtonImage;
    public Image? vibrationButtonImage;

    /// <summary>Shown only when the game's configuration names a community link.</summary>
    public GameObject? communityButton;
}
