using Engine;
using Engine.UI;
using Game.Tests.Persistence;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Audio;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Settings;

/// <summary>Records what the pop-ups ask of the dim panel.</summary>
internal sealed class RecordingStacker : IPanelStacker
{
    public readonly List<string> Calls = [];
    public readonly Stack<IUIPanel> Open = new();

    public bool IsThereActivePanel => Open.Count > 0;

    public void AttachDimPanel(IUIPanel relatedPanel, Transform panel, float alpha, bool popAll, bool closeOnClick)
    {
        Open.Push(relatedPanel);
        Calls.Add($"attach {relatedPanel.GetType().Name} {alpha} popAll={popAll} closeOnClick={closeOnClick}");
    }

    public void DetachDimPanel(bool popAll)
    {
        if (Open.Count > 0) Open.Pop();
        Calls.Add($"detach popAll={popAll}");
    }

    public void PopAll()
    {
        while (Open.Count > 0) Open.Peek().ClosePanel();
    }
}

internal sealed class RecordingVibration : IVibrationDevice
{
    public readonly List<float> Timed = [];
    public int Pops;

    public void Pop() => Pops++;

    public void Vibrate(float seconds) => Timed.Add(seconds);
}

/// <summary>The settings and language panels on a bare canvas, with the game's assets and a recording dim panel.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private GameTestHost host;
    private readonly RecordingStacker stacker = new();

    public SettingsPanelTests()
    {
        host = new GameTestHost();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private sealed record Panel(SettingsUIController Settings, SettingsUIContainer Body, AudioController Audio);

    private Panel Build()
    {
        Verfices.Register<IPanelStacker>(stacker);
        var audio = new GameObject("Audio").AddComponent<AudioController>();
        audio.AudioEntityCollection = GameSounds.CreateCollection();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = new GameObject("SettingsPanel", canvas.Transform);
        var body = new GameObject("Body", root.Transform).AddComponent<SettingsUIContainer>();
        body.versionText = new GameObject("Version", body.Transform).AddComponent<Text>();
        body.soundButtonImage = new GameObject("Sound", body.Transform).AddComponent<Image>();
        body.musicButtonImage = new GameObject("Music", body.Transform).AddComponent<Image>();
        body.vibrationButtonImage = new GameObject("Vib", body.Transform).AddComponent<Image>();
        body.GameObject.SetActive(false);
        var settings = root.AddComponent<SettingsUIController>();
        settings.settingsUIContainer = body;
        settings.exitButton = new GameObject("Exit", body.Transform).AddComponent<Button>();
        host.Step();
        return new Panel(settings, body, audio);
    }

    private static string? Icon(Image? image) => image?.Sprite?.Name;

    private static string[] Icons(SettingsUIContainer b) => [Icon(b.soundButtonImage)!, Icon(b.musicButtonImage)!, Icon(b.vibrationButtonImage)!];

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("False", "True", false, true)]
    [InlineData("True", "False", true, false)]
    [InlineData("false", "FALSE", false, false)]
    // A hand-damaged value keeps the default instead of failing the panel.
    [InlineData("yes", "", true, true)]
    public void Stored_switches_are_read_at_start_absent_or_damaged_meaning_on(string? sound, string? vib, bool soundOn, bool vibOn)
    {
        if (sound != null) Prefs.SetString("sound", sound);
        if (vib != null) Prefs.SetString("vib", vib);
        // Music is not read back: it starts off in every run.
        Prefs.SetString("music", "True");

        var p = Build();

        Assert.Equal((soundOn, vibOn, false), (p.Settings.IsSoundOn, p.Settings.IsVibrationOn, p.Settings.IsMusicOn));
        Assert.Equal(soundOn, p.Audio.IsSoundOn);
        Assert.Equal([$"Sound-{soundOn}", "Music-False", $"Vib-{vibOn}"], Icons(p.Body));
    }

    [Fact]
    public void Turning_sound_off_silences_effects_at_once_is_stored_as_False_and_survives_a_restart()
    {
        var p = Build();
        p.Settings.ToggleSound();

        Assert.Equal("False", Prefs.GetString("sound"));
        Assert.Equal("Sound-False", Icon(p.Body.soundButtonImage));
        p.Audio.Play(AudioType.Popup);
        Assert.False(p.Audio.IsCoolingDown); // nothing started

        host = host.Restart();
        var again = Build();
        Assert.False(again.Settings.IsSoundOn);
        Assert.False(again.Audio.IsSoundOn);
        Assert.Equal("Sound-False", Icon(again.Body.soundButtonImage));

        again.Settings.ToggleSound();
        again.Audio.Play(AudioType.Popup);
        Assert.True(again.Audio.IsCoolingDown);
        Assert.Equal("True", Prefs.GetString("sound"));
    }

    [Fact]
    public void Each_toggle_flips_stores_and_shows_its_own_switch_only()
    {
        var p = Build();

        p.Settings.ToggleMusic();
        p.Settings.ToggleVibration();
        Assert.Equal(("True", "False"), (Prefs.GetString("music"), Prefs.GetString("vib")));
        Assert.False(Prefs.HasKey("sound"));
        Assert.Equal(["Sound-True", "Music-True", "Vib-False"], Icons(p.Body));

        p.Settings.ToggleMusic();
        p.Settings.ToggleVibration();
        Assert.Equal(("False", "True"), (Prefs.GetString("music"), Prefs.GetString("vib")));
        Assert.Equal(["Sound-True", "Music-False", "Vib-True"], Icons(p.Body));
    }

    [Fact]
    public void Timed_vibration_runs_only_while_vibration_is_on()
    {
        var device = new RecordingVibration();
        Vibration.Device = device;
        var p = Build();

        p.Settings.HandleVibration(250);
        p.Settings.ToggleVibration();
        p.Settings.HandleVibration(400);

        Assert.Equal([0.25f], device.Timed);
    }

    [Fact]
    public void The_community_link_goes_to_the_url_opener()
    {
        var opened = new List<string>();
        UrlOpener.UseLauncher(psi =>
        {
            opened.Add(psi.ArgumentList.Single());
            return true;
        });
        var p = Build();

        p.Settings.GoToDiscord();

        Assert.Equal([new Uri(SettingsUIController.DiscordLink).AbsoluteUri], opened);
    }

    [Fact]
    public void Opening_pops_the_body_over_a_half_dark_dim_and_the_exit_button_closes_it()
    {
        var p = Build();

        p.Settings.OpenPanel();
        host.Step(40);
        Assert.True(p.Body.GameObject.ActiveSelf);
        Assert.Equal(1f, p.Body.Transform.LocalScale.X, 3);

        p.Settings.exitButton!.OnClick.Invoke();
        host.Step(30);
        Assert.False(p.Body.GameObject.ActiveSelf);
        Assert.Equal(["attach SettingsUIController 0.5 popAll=False closeOnClick=True", "detach popAll=False"], stacker.Calls);
    }

    [Fact]
    public void The_version_line_reads_the_version_resource()
    {
        var p = Build();
        Assert.Equal("Version: 1.0.0", p.Body.versionText!.Value);
    }

    [Fact]
    public void Every_opening_of_the_language_panel_is_reported_and_choosing_a_language_closes_it()
    {
        Verfices.Register<IPanelStacker>(stacker);
        var root = new GameObject("LanguagePanel");
        var body = new GameObject("Body", root.Transform);
        body.SetActive(false);
        var panel = root.AddComponent<LanguageUIController>();
        panel.container = body;
        var changes = 0;
        L10n.LanguageChanged += () => changes++;

        panel.OpenPanel();
        panel.ClosePanel();
        panel.OpenPanel();
        panel.SelectLanguage("german");
        host.Step(30);

        Assert.Equal(["SET_LanguagePanelOpened", "SET_LanguagePanelOpened"], EventsFile.Names(host.DataDir));
        Assert.Equal(("german", 1), (L10n.Language, changes));
        Assert.Equal("Einstellungen", L10n.t[L10nKeys.Settings]);
        Assert.False(body.ActiveSelf);
        Assert.Empty(stacker.Open);
        Assert.Equal(4, stacker.Calls.Count);
    }

    [Theory]
    [InlineData("english", "English")]
    [InlineData("german", "Deutsch")]
    // A translation shipped without its label still gets a readable button.
    [InlineData("klingon", "Klingon")]
    public void Language_buttons_show_the_language_label_and_a_check_mark_on_the_current_one(string language, string label)
    {
        LoggedErrors.Expect("You forgot to add translation file for " + language);
        var panel = new GameObject("LanguagePanel").AddComponent<LanguageUIController>();
        var buttonGo = new GameObject("Button");
        buttonGo.AddComponent<Button>();
        var button = buttonGo.AddComponent<LanguageButton>();
        button.language = language;
        button.panel = panel;
        button.label = new GameObject("Label", button.Transform).AddComponent<Text>();
        button.checkMark = new GameObject("Check", button.Transform);
        host.Step();

        Assert.Equal(label, button.label.Value);
        Assert.Equal(language == "english", button.checkMark.ActiveSelf);

        buttonGo.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(language, L10n.Language);
        Assert.True(button.checkMark.ActiveSelf);
    }
}

/// <summary>The version line on assets made for the test: its own translations and version resource.</summary>
public sealed class VersionLineTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "version-tests-" + Guid.NewGuid().ToString("N"));
    private GameHost? host;

    public VersionLineTests()
    {
    }

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
        LoggedErrors.CheckAfterDispose();
    }

    private Text Start(string? versionJson)
    {
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "L10n"));
        File.WriteAllText(Path.Combine(assets, "L10n", "english.json"), """{ "g": { "version": "Version" } }""");
        File.WriteAllText(Path.Combine(assets, "L10n", "german.json"), """{ "g": { "version": "Fassung" } }""");
        if (versionJson != null)
        {
            Directory.CreateDirectory(Path.Combine(assets, "Resources", "BuildInfo"));
            File.WriteAllText(Path.Combine(assets, "Resources", "BuildInfo", "Version.json"), versionJson);
        }
        Log.ConsoleEnabled = false;
        host = new GameHost(new HostOptions { DataDirectory = Path.Combine(root, "data"), AssetsRoot = assets, FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
        host.Start(null);
        L10n.ReadEnvironment = static _ => null; // the language does not follow the machine

        var body = new GameObject("Body").AddComponent<SettingsUIContainer>();
        body.versionText = new GameObject("Version", body.Transform).AddComponent<Text>();
        body.versionText.Value = "before";
        new GameObject("Settings").AddComponent<SettingsUIController>().settingsUIContainer = body;
        host.Step(1);
        return body.versionText;
    }

    [Fact]
    public void A_language_change_relabels_the_version_line_at_once()
    {
        var text = Start("""{ "androidVersion": "2.3.4", "iOSVersion": "2.3.1" }""");
        Assert.Equal("Version: 2.3.4", text.Value);

        L10n.Language = "german";
        Assert.Equal("Fassung: 2.3.4", text.Value);
    }

    [Theory]
    [InlineData(null, "no version resource")]
    [InlineData("{ not json", "is not a version object")]
    [InlineData("[1, 2]", "is not a version object")]
    public void A_missing_or_damaged_version_resource_leaves_the_line_and_says_why(string? versionJson, string reason)
    {
        LoggedErrors.Expect(reason);
        using var log = new LogCapture();
        var text = Start(versionJson);

        Assert.Equal("before", text.Value);
        Assert.Contains(log.Errors, e => e.StartsWith("BuildVersionInfo::Load():") && e.Contains(reason));
    }
}
