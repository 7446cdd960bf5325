/*
 * Runs the consent dialog from the country lookup to the player's answer, then checks what
 * analytics and attribution do with it. A test builds a scripted host with Host, starts the game,
 * and presses a dialog button with Tap where one is expected. Effect then sends a probe event and
 * sums up the journals as one text, which must equal the text Collecting builds from the expected
 * flags.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Engine;
using Sdk.Tests.Support;
using Xunit;
using static Sdk.Tests.Ads.AdsKit;

namespace Sdk.Tests.Ads;

public sealed class ConsentTests
{
    private const string CountryService = "https://country.test/json";

    /// <summary>Ads configured, the consent dialog applying in Germany, and the country service answering <paramref name="country"/> (null: no answer).</summary>
    private static SdkHost Host(string? country, string? dataDir = null) => new(
        Configure(s =>
        {
            // The list is in upper case while the scripted service answers "de", so the dialog's
            // match must not depend on the case the service uses.
            s.Mediation.ConsentCountries = ["DE", "FR"];
            s.CountryLookup.Services = [new CountryService { Endpoint = CountryService, CountryField = "country" }];
        }),
        new ScriptedTransport((r, _) => country != null && r.Url == CountryService ? Answer.Ok($"{{\"country\":\"{country}\"}}", 0.2) : Answer.Unreachable()),
        dataDir);

    /// <summary>
    /// Presses and releases in separate steps, so the UI sees the button held for one step before
    /// it is let go. The pointer is placed first, because the press counts for whatever lies under
    /// it; the steps after the release let the answer take effect before the caller asserts.
    /// </summary>
    private static void Tap(SdkHost sdk, Engine.UI.Button button)
    {
        sdk.Pointer = button.RectTransform.ScreenRect.Center;
        sdk.Held = true;
        sdk.Step();
        sdk.Held = false;
        sdk.Step(3);
    }

    /// <summary>What the analytics services do with an event sent now, and the consent reports attribution got.</summary>
    private static string Effect(SdkHost sdk)
    {
        // The frame number keeps the probe's name apart from probes sent in other frames, so the
        // counts below see this one event.
        var name = "after_consent_" + sdk.Host.Frame;
        LW_AnalyticsUtility.SendEvent(name, false);
        sdk.Step();
        // Single throws if the event is missing: this service must receive the probe even after a
        // refusal, with just the flag changed.
        return $"design events {sdk.EventsNamed(ServiceJournals.GameAnalytics, name).Count == 1}, " +
            $"typed events {sdk.EventsNamed(ServiceJournals.Firebase, name).Count == 1}, " +
            $"advertiser id {(bool)sdk.EventsNamed(ServiceJournals.Facebook, name).Single()["advertiser_id_collection"]!}, " +
            $"reports {string.Join(" ", Attribution(sdk, "ucsId").Select(o => (string)o["ok"]!))}";
    }

    /// <summary>
    /// The wording must match Effect's to the letter. Collecting(false, "0", "0") gives "design
    /// events False, typed events False, advertiser id False, reports 0 0".
    /// </summary>
    private static string Collecting(bool on, params string[] reports) => $"design events {on}, typed events {on}, advertiser id {on}, reports {string.Join(" ", reports)}";

    [Theory]
    [InlineData("us", null, 0, Consent.Status.Unknown, true)]
    [InlineData(null, null, 0, Consent.Status.Unknown, true)]
    [InlineData("de", true, 1, Consent.Status.Consented, true)]
    [InlineData("de", false, 1, Consent.Status.Denied, false)]
    public void The_dialog_shows_once_where_it_applies_and_the_answer_reaches_every_service(string? country, bool? accept, int dialogs, Consent.Status status, bool collects)
    {
        using var sdk = Host(country);
        sdk.StartAndLoadGame();
        sdk.Step(2);

        Assert.Equal(dialogs, Mediation.ConsentDialogsShown);
        if (accept is { } yes)
        {
            // The dialog covers the game until answered, and is answered on its own buttons.
            Assert.Equal(0f, Time.TimeScale);
            // Nothing may be reported while the question is open; the single report checked below
            // is therefore the answer itself.
            Assert.Empty(Attribution(sdk, "ucsId"));
            Tap(sdk, yes ? Mediation.Overlay!.AcceptButton! : Mediation.Overlay!.DeclineButton!);
            Assert.False(Mediation.IsConsentDialogShowing);
            Assert.Equal(1f, Time.TimeScale);
        }

        Assert.Equal(dialogs, Mediation.ConsentDialogsShown);
        Assert.Equal(status, Loomwire.GDPRManager.GetCurrentConsentStatus());
        // With no dialog the status stays Unknown, yet collection is on and "1" is reported.
        Assert.Equal(Collecting(collects, collects ? "1" : "0"), Effect(sdk));
        Assert.Equal(country?.ToUpperInvariant() ?? "", Loomwire.AdManager.GetCountryCode());
    }

    [Fact]
    public void An_answer_is_kept_and_the_next_start_asks_nothing()
    {
        // Not a using declaration, because Restart replaces the host; the finally block disposes
        // whichever one is current.
        var sdk = Host("de");
        try
        {
            sdk.StartAndLoadGame();
            sdk.Step(2);
            Tap(sdk, Mediation.Overlay!.DeclineButton!);
            Assert.Equal(Consent.Status.Denied, Loomwire.GDPRManager.GetCurrentConsentStatus());

            sdk = sdk.Restart();
            sdk.StartAndLoadGame();
            sdk.Step(2);

            Assert.Equal(0, Mediation.ConsentDialogsShown);
            Assert.False(Mediation.IsConsentDialogShowing);
            Assert.Equal(Consent.Status.Denied, Loomwire.GDPRManager.GetCurrentConsentStatus());
            // Each start reports the consent to attribution; the answer of the first one holds.
            Assert.Equal(Collecting(false, "0", "0"), Effect(sdk));
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void A_damaged_kept_answer_is_set_aside_and_asked_for_again()
    {
        using var sdk = Host("de");
        var kept = Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName, "mediation.json");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        // Written before the start, so the SDK meets the cut-off JSON when it first reads its kept
        // answer.
        File.WriteAllText(kept, "{\"consent\": tru");

        sdk.StartAndLoadGame();
        sdk.Step(2);

        Assert.Equal(1, Mediation.ConsentDialogsShown);
        Assert.Equal("{\"consent\": tru", File.ReadAllText(kept + ".bad"));
        Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("mediation.json", StringComparison.Ordinal) && e.Message.Contains("asked again", StringComparison.Ordinal));
        Tap(sdk, Mediation.Overlay!.AcceptButton!);
        Assert.Equal(Consent.Status.Consented, Loomwire.GDPRManager.GetCurrentConsentStatus());
    }
}
