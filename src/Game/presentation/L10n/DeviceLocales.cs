namespace Veltro.Services.Localization;

/// <summary>The device's language from the POSIX locale variables, named as the engine names languages.</summary>
internal static class DeviceLocales
{
    // Language code of a locale to the lower-case language name the translation resources use.
    private static readonly Dictionary<string, string> names = new(StringComparer.Ordinal)
    {
        ["af"] = "afrikaans", ["ar"] = "arabic", ["eu"] = "basque", ["be"] = "belarusian",
        ["bg"] = "bulgarian", ["ca"] = "catalan", ["zh"] = "chinese", ["cs"] = "czech",
        ["da"] = "danish", ["nl"] = "dutch", ["en"] = "english", ["et"] = "estonian",
        ["fo"] = "faroese", ["fi"] = "finnish", ["fr"] = "french", ["de"] = "german",
        ["el"] = "greek", ["he"] = "hebrew", ["hi"] = "hindi", ["hu"] = "hungarian",
        ["is"] = "icelandic", ["id"] = "indonesian", ["it"] = "italian", ["ja"] = "japanese",
        ["ko"] = "korean", ["lv"] = "latvian", ["lt"] = "lithuanian", ["nb"] = "norwegian",
        ["nn"] = "norwegian", ["no"] = "norwegian", ["pl"] = "polish", ["pt"] = "portuguese",
        ["ro"] = "romanian", ["ru"] = "russian", ["sh"] = "serbocroatian", ["sr"] = "serbocroatian",
        ["hr"] = "serbocroatian", ["sk"] = "slovak", ["sl"] = "slovenian", ["es"] = "spanish",
        ["sv"] = "swedish", ["th"] = "thai", ["tr"] = "turkish", ["uk"] = "ukrainian",
        ["vi"] = "vietnamese",
    };

    /// <summary>The first of LC_ALL, LC_MESSAGES and LANG that is set and not empty, as POSIX reads them.</summary>
    public static string? Current(Func<string, string?> env)
    {
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = env(variable);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return null;
    }

    /// <summary>"de_DE.UTF-8" or "de-AT@euro" → "german"; "C", "POSIX" or none → "english"; an unknown code → null.</summary>
    public static string? LanguageName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return L10n.DefaultLanguage;
        var code = locale.Trim();
        var cut = code.IndexOfAny(['.', '@', '_', '-']);
        if (cut >= 0) code = code[..cut];
        code = code.ToLowerInvariant();
        if (code is "" or "c" or "posix") return L10n.DefaultLanguage;
        return names.GetValueOrDefault(code);
    }
}
