using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>A price row of a buy prompt: the amount and the currency's icon.</summary>
public sealed class CurrencyDisplayContainer : Component
{
    public Text? costText;
    public Image? currencyIcon;
}
