using Engine;
using Engine.UI;

namespace Veltro.Services.Localization;

/// <summary>Shows the text of <see cref="key"/> on the <see cref="Text"/> of its own object and keeps it current.</summary>
public class L10nComponent : Component
{
    /// <summary>The translation key, set when the scene is built.</summary>
    public string key = "";

    /// <summary>The text it drives, found on its own object at start.</summary>
    public Text? text;

    private bool subscribed;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("You forgot to add key for " + GameObject.Name);
            return;
        }
        if (text == null)
        {
            Log.Error($"L10nComponent: {GameObject.Name} has no Text to show \"{key}\" on");
            return;
        }
        Refresh();
        L10n.LanguageChanged += Refresh;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) L10n.LanguageChanged -= Refresh;
        subscribed = false;
    }

    private void Refresh()
    {
        if (text != null) text.Value = L10n.t[key];
    }
}
