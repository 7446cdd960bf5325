using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>One upgrade row: icon, name, price, the upgrade button and the mark shown at the last level.</summary>
public sealed class UpgradableUIContainer : Component
{
    public Button? UpgradeButton;
    public Text? NameText;
    public Text? CostText;
    public Image? IconImage;
    public GameObject? maxedGO;

    /// <summary>The translation key of the shown name, kept so a language switch can redraw it.</summary>
    internal string? nameKey;

    /// <summary>The action a held button repeats (see <see cref="ButtonHold"/>).</summary>
    internal Action? holdAction;
}
