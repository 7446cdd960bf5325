using Engine;
using Engine.UI;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// One entry of the language panel: picks <see cref="language"/> through the panel when clicked
/// and shows its check mark while that language is the current one.
/// </summary>
public sealed class LanguageButton : Component
{
    /// <summary>The translation resource's name ("english").</summary>
    public string language = "";

    public LanguageUIController? panel;
    public Button? button;
    public GameObject? checkMark;
    public Text? label;

    private bool subscribed;

    /// <summary>
    /// The label of a language: the text under "lang_" + name when the current table has one,
    /// otherwise the name with a capital first letter (a translation shipped without its label).
    /// </summary>
    public static string DisplayName(string language)
    {
        var key = "lang_" + language;
        var text = L10n.t[key];
        if (text != L10n.NoTranslationFileFound && text != key + L10n.KeyNotAddedMessage && text != key + L10n.ValueIsEmptyMessage) return text;
        return language.Length == 0 ? language : char.ToUpperInvariant(language[0]) + language[1..];
    }

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
        Refresh();
        L10n.LanguageChanged += Refresh;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) L10n.LanguageChanged -= Refresh;
        subscribed = false;
    }

    private void OnClick() => panel?.SelectLanguage(language);

    private void Refresh()
    {
        checkMark?.SetActive(L10n.Language == language);
        if (label != null) label.Value = DisplayName(language);
    }
}
