using Veltro.Services.Localization;

namespace Veltro.Helpers;

/// <summary>Shown texts of the model by localization key.</summary>
internal static class GameTexts
{
    public static string Get(string key) => L10n.t[key];
}
