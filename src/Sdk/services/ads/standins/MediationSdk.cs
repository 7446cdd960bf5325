using System.Globalization;
using Corvane.Loomwire.Analytics;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Ads.StandIns;

/// <summary>The three ad formats the mediation service serves.</summary>
public enum MediationAdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>
/// The mediation service as its SDK behaves at the calls the ad manager makes, inside the game's
/// own window: it initializes with the ad units (answering with the country and whether a consent
/// dialog applies there), fills requests at the configured rate after the configured latency from
/// a small table of networks (each with its revenue and precision, some undisclosed), shows
/// interstitials, rewarded videos and a banner strip drawn with the engine's interface, and calls
/// back exactly as the SDK would: loaded, load failed with a code, displayed, display failed,
/// hidden, clicked, revenue paid, reward received. Every wait reads the engine's unscaled clock.
/// <para>
/// A full-screen ad covers the application as another application would on a phone: the game's
/// time stands still and the application is sent to the background (its pause handlers run) until
/// the ad closes. What the service would receive goes to the "mediation" journal; the SDK key
/// never does. The consent answer is kept in <c>Loomwire/mediation.json</c>.
/// </para>
/// </summary>
public sealed class MediationSdk
{
    public const string StateFileName = "mediation.json";
    public const string Waterfall = "Default Waterfall";
    public const string WaterfallTest = "Control";

    private readonly EngineContext ctx;
    private readonly RandomSource random;
    private readonly Dictionary<MediationAdFormat, Queue<bool>> scriptedFills = new();
    private readonly HashSet<MediationAdFormat> failNextDisplay = new();
    private readonly List<PendingLoad> pending = new();
    private readonly Dictionary<string, MediationAdInfo> ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Banner> banners = new(StringComparer.Ordinal);
    private readonly List<Action> later = new();
    private readonly List<Action> running = new();
    private readonly List<LoadRequest> requests = new();
    private readonly int[] houseAdTurn = new int[3];
    private string[] units = [];
    private bool keySet;
    private double initAt = -1;
    private bool initialized;
    private FullScreen? showing;
    private int consentDialogs;
    private bool? consent;
    private bool consentRead;
    private float heldTimeScale = -1f;
    private MediationOverlay? overlay;
    private int creatives;

    private MediationSdk(EngineContext ctx)
    {
        this.ctx = ctx;
        random = new RandomSource(ctx.Options.Seed ^ 0xAD5EEDUL);
        ctx.AddPump(Tick);
    }

    /// <summary>The running engine's mediation service.</summary>
    public static MediationSdk Current => EngineContext.Current.GetOrCreate(static c => new MediationSdk(c));

    public MediationAdEvents Interstitial { get; } = new();

    public MediationAdEvents Rewarded { get; } = new();

    public MediationAdEvents Banners { get; } = new();

    public event Action<MediationSdkConfiguration>? OnSdkInitializedEvent;

    public event Action? OnSdkConsentDialogDismissedEvent;

    public bool IsInitialized => initialized;

    /// <summary>Null until initialized.</summary>
    public MediationSdkConfiguration? Configuration { get; private set; }

    /// <summary>Every ad request, with the engine time it reached the service.</summary>
    public IReadOnlyList<LoadRequest> Requests => requests;

    /// <summary>How many times a consent dialog has been put in front of the user in this run.</summary>
    public int ConsentDialogsShown => consentDialogs;

    public bool IsConsentDialogShowing => consentQueue > 0;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public MediationAdFormat? ShowingFormat => showing?.Format;

    /// <summary>Whether the viewer can close the full-screen ad now (the interstitial's countdown has run out; a video can always be left).</summary>
    public bool CanClose => showing is { } s && (s.Format == MediationAdFormat.Rewarded || Now - s.Started >= Settings.InterstitialCloseAfterSeconds);

    /// <summary>Whether the rewarded video on screen has played to its end.</summary>
    public bool IsVideoFinished => showing is { Format: MediationAdFormat.Rewarded, Rewarded: true };

    /// <summary>The banner strip's height on screen, canvas units; 0 while no banner shows.</summary>
    public float VisibleBannerHeight => banners.Values.Any(b => b.Visible && b.Ad != null) ? Settings.BannerHeight : 0f;

    /// <summary>The interface the stand-in draws, once it has drawn anything.</summary>
    public MediationOverlay? Overlay => overlay is { IsDestroyed: false } ? overlay : null;

    private int consentQueue;

    private MediationSettings Settings => SdkEnvironment.Current.Settings.Mediation;

    private double Now => ctx.Time.UnscaledTimeAsDouble;

    // ---- scripting (tests) ----

    /// <summary>The next requests of <paramref name="format"/> fill or not, in this order; after them the fill rate decides again.</summary>
    public void ScriptFills(MediationAdFormat format, params bool[] fills)
    {
        if (!scriptedFills.TryGetValue(format, out var q)) scriptedFills[format] = q = new Queue<bool>();
        foreach (var f in fills) q.Enqueue(f);
    }

    /// <summary>The next show of <paramref name="format"/> fails to display.</summary>
    public void FailNextDisplay(MediationAdFormat format) => failNextDisplay.Add(format);

    // ---- start ----

    /// <summary>The service's key. It is only noted as set: it never goes to a log or a journal.</summary>
    public void SetSdkKey(string sdkKey) => keySet = !string.IsNullOrEmpty(sdkKey);

    /// <summary>Starts the service with every ad unit; <see cref="OnSdkInitializedEvent"/> follows once the country is known (or given up on).</summary>
    public void InitializeSdk(string[] adUnitIds)
    {
        if (initAt >= 0) return;
        units = adUnitIds ?? [];
        initAt = Now;
        if (!keySet) LoomwireLogger.Log("Mediation", "no SDK key set; the local service does not need one");
    }

    // ---- consent ----

    public bool HasUserConsent() => ReadConsent() == true;

    /// <summary>Whether the user has answered the consent dialog (on this machine, ever).</summary>
    public bool IsUserConsentSet() => ReadConsent() != null;

    /// <summary>Puts the consent dialog in front of the user; a second call while one is up queues another after it.</summary>
    public void ShowConsentDialog()
    {
        consentDialogs++;
        consentQueue++;
        Journal(new JObject { ["type"] = "consent_dialog" });
        if (consentQueue == 1)
        {
            HoldTime();
            OverlayView().ShowConsent();
        }
    }

    /// <summary>The user answers the dialog on screen (its Accept and Decline buttons call this).</summary>
    public void AnswerConsent(bool granted)
    {
        if (consentQueue == 0) return;
        consentQueue--;
        consent = granted;
        consentRead = true;
        KeepConsent(granted);
        Journal(new JObject { ["type"] = "consent", ["granted"] = granted });
        if (consentQueue == 0)
        {
            Overlay?.HideConsent();
            ReleaseTime();
        }
        Later(() => OnSdkConsentDialogDismissedEvent?.Invoke());
    }

    // ---- full-screen ads ----

    public void LoadInterstitial(string adUnitId) => Load(MediationAdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(MediationAdFormat.Rewarded, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(MediationAdFormat.Interstitial, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(MediationAdFormat.Rewarded, adUnitId);

    public void ShowInterstitial(string adUnitId, string placement) => Show(MediationAdFormat.Interstitial, adUnitId, placement);

    public void ShowRewardedAd(string adUnitId, string placement) => Show(MediationAdFormat.Rewarded, adUnitId, placement);

    /// <summary>The viewer closes the full-screen ad (its close button calls this); nothing while it cannot be closed yet.</summary>
    public void TapClose()
    {
        if (showing is not { } s || !CanClose || s.Closed) return;
        s.Closed = true;
        showing = null;
        Overlay?.HideFullScreen();
        ReleaseTime();
        StopSound(s);
        Journal(new JObject { ["type"] = "hidden", ["format"] = FormatText(s.Format), ["ad_unit"] = s.Id });
        Later(() =>
        {
            if (s.PausedApplication) ctx.SetPaused(false);
            Events(s.Format).Hidden(s.Id, s.Ad);
        });
    }

    /// <summary>The viewer taps the full-screen ad's call to action.</summary>
    public void TapAd()
    {
        if (showing is not { } s) return;
        Journal(new JObject { ["type"] = "click", ["format"] = FormatText(s.Format), ["ad_unit"] = s.Id });
        Later(() => Events(s.Format).Clicked(s.Id, s.Ad));
    }

    // ---- banner ----

    /// <summary>Makes the banner of <paramref name="adUnitId"/> and starts loading it; it shows once asked to. A second call does nothing.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (string.IsNullOrEmpty(adUnitId) || banners.ContainsKey(adUnitId)) return;
        var b = new Banner(adUnitId, position);
        banners[adUnitId] = b;
        RequestBanner(b);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (!banners.TryGetValue(adUnitId, out var b)) return;
        b.Background = color;
        RefreshBanner();
    }

    public void ShowBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId, out var b) || b.Visible) return;
        b.Visible = true;
        if (b.Ad != null) Impression(b);
        if (!b.Loading && Now >= b.NextLoadAt) RequestBanner(b);
        RefreshBanner();
    }

    public void HideBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId, out var b) || !b.Visible) return;
        b.Visible = false;
        RefreshBanner();
    }

    public void DestroyBanner(string adUnitId)
    {
        if (!banners.Remove(adUnitId)) return;
        RefreshBanner();
    }

    /// <summary>The viewer taps the banner.</summary>
    public void TapBanner()
    {
        var b = banners.Values.FirstOrDefault(x => x.Visible && x.Ad != null);
        if (b?.Ad is not { } ad) return;
        Journal(new JObject { ["type"] = "click", ["format"] = "BANNER", ["ad_unit"] = b.Id });
        Later(() => Banners.Clicked(b.Id, ad));
    }

    // ---- the frame ----

    private void Tick()
    {
        var now = Now;
        if (!initialized && initAt >= 0 && now - initAt >= Settings.InitSeconds && (CountrySettled() || now - initAt >= Settings.CountryWaitSeconds))
            FinishInitialization();

        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (now < p.DueAt) continue;
            pending.RemoveAt(i--);
            Answer(p);
        }

        foreach (var b in banners.Values)
            if (b.Visible && !b.Loading && now >= b.NextLoadAt) RequestBanner(b);

        if (showing is { } s && !s.Closed)
        {
            var elapsed = (float)(now - s.Started);
            if (s.Format == MediationAdFormat.Rewarded && !s.Rewarded && elapsed >= Settings.RewardedSeconds)
            {
                s.Rewarded = true;
                StopSound(s);
                Journal(new JObject { ["type"] = "reward", ["ad_unit"] = s.Id });
                Rewarded.ReceivedReward(s.Id, new MediationReward("coins", 1), s.Ad);
            }
            Overlay?.UpdateFullScreen(s.Format, elapsed, Settings.InterstitialCloseAfterSeconds, Settings.RewardedSeconds, CanClose);
        }

        if (later.Count == 0) return;
        running.AddRange(later);
        later.Clear();
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Loomwire::MediationSdk"); }
        }
        running.Clear();
    }

    private void Later(Action action) => later.Add(action);

    private bool CountrySettled()
    {
        if (SdkEnvironment.Current.Settings.CountryLookup.Services.Count == 0) return true;
        return IPLocation.IPLocation.Data.Status != IPLocation.IPLocation.IPLocationData.StatusType.NotFetched;
    }

    private void FinishInitialization()
    {
        initialized = true;
        var data = IPLocation.IPLocation.Data;
        var country = data.Status == IPLocation.IPLocation.IPLocationData.StatusType.Obtained ? data.Country : "";
        var state = country.Length == 0 ? ConsentDialogState.Unknown
            : Settings.ConsentCountries.Exists(c => string.Equals(c, country, StringComparison.OrdinalIgnoreCase)) ? ConsentDialogState.Applies
            : ConsentDialogState.DoesNotApply;
        Configuration = new MediationSdkConfiguration(country, state);
        Journal(new JObject
        {
            ["type"] = "initialize",
            ["ad_units"] = units.Length,
            ["sdk_key_set"] = keySet,
            ["country"] = country,
            ["consent_dialog"] = state.ToString(),
        });
        OnSdkInitializedEvent?.Invoke(Configuration);
    }

    // ---- loading ----

    private void Load(MediationAdFormat format, string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return;
        if (!initialized)
        {
            LoomwireLogger.LogWarning("Mediation", $"{FormatText(format)} request for '{adUnitId}' before the service is initialized; refused");
            Later(() => Events(format).LoadFailed(adUnitId, new MediationError(-1, "SDK not initialized")));
            return;
        }
        // One request per unit at a time, and a loaded ad stays until it is shown.
        if (ready.ContainsKey(adUnitId) || pending.Exists(p => p.Id == adUnitId)) return;
        Request(format, adUnitId);
    }

    private void RequestBanner(Banner b)
    {
        if (!initialized) return;
        b.Loading = true;
        Request(MediationAdFormat.Banner, b.Id);
    }

    private void Request(MediationAdFormat format, string id)
    {
        var s = Settings;
        var fill = scriptedFills.TryGetValue(format, out var q) && q.Count > 0 ? q.Dequeue() : random.Value < s.FillRate;
        if (s.Networks.Count == 0) fill = false;
        requests.Add(new LoadRequest(Now, format, id));
        pending.Add(new PendingLoad(id, format, Now + s.LatencySeconds, fill));
    }

    private void Answer(PendingLoad p)
    {
        var latencyMs = (long)Math.Round(Settings.LatencySeconds * 1000.0);
        if (!p.Fill)
        {
            Journal(new JObject { ["type"] = "load", ["format"] = FormatText(p.Format), ["ad_unit"] = p.Id, ["filled"] = false, ["latency_ms"] = latencyMs });
            if (p.Format == MediationAdFormat.Banner && banners.TryGetValue(p.Id, out var failed)) BannerAnswered(failed);
            Events(p.Format).LoadFailed(p.Id, new MediationError(MediationError.NoFill, "No Fill"));
            return;
        }
        var ad = MakeAd(p.Format, p.Id, latencyMs);
        Journal(new JObject
        {
            ["type"] = "load",
            ["format"] = ad.AdFormat,
            ["ad_unit"] = p.Id,
            ["filled"] = true,
            ["network"] = ad.NetworkName,
            ["revenue"] = ad.Revenue,
            ["precision"] = ad.RevenuePrecision,
            ["latency_ms"] = latencyMs,
        });
        if (p.Format == MediationAdFormat.Banner)
        {
            if (!banners.TryGetValue(p.Id, out var b)) return; // destroyed meanwhile
            BannerAnswered(b);
            b.Ad = ad;
            b.HouseAd = NextHouseAd(MediationAdFormat.Banner);
            Banners.Loaded(p.Id, ad);
            if (b.Visible) Impression(b);
            RefreshBanner();
            return;
        }
        ready[p.Id] = ad;
        Events(p.Format).Loaded(p.Id, ad);
    }

    private void BannerAnswered(Banner b)
    {
        b.Loading = false;
        b.NextLoadAt = Now + Settings.BannerRefreshSeconds;
    }

    private MediationAdInfo MakeAd(MediationAdFormat format, string id, long latencyMs)
    {
        var networks = Settings.Networks;
        var total = 0f;
        foreach (var n in networks) total += n.Weight;
        var pick = random.Value * total;
        var winner = networks.Count - 1;
        for (var i = 0; i < networks.Count; i++)
        {
            pick -= networks[i].Weight;
            if (pick < 0f)
            {
                winner = i;
                break;
            }
        }
        // The waterfall asks the networks in their order until the winner fills; each takes a share of the time.
        var responses = new List<MediationNetworkResponse>();
        var share = latencyMs / (winner + 1);
        for (var i = 0; i <= winner; i++)
        {
            responses.Add(new MediationNetworkResponse
            {
                MediatedNetworkName = networks[i].Name,
                AdLoadState = i == winner ? "AD_LOADED" : "FAILED_TO_LOAD",
                LatencyMillis = i == winner ? latencyMs - share * winner : share,
            });
        }
        var net = networks[winner];
        var revenue = format switch
        {
            MediationAdFormat.Interstitial => net.InterstitialRevenue,
            MediationAdFormat.Rewarded => net.RewardedRevenue,
            _ => net.BannerRevenue,
        };
        creatives++;
        return new MediationAdInfo
        {
            AdUnitIdentifier = id,
            AdFormat = FormatText(format),
            NetworkName = net.Name,
            NetworkPlacement = Slug(net.Name) + "-" + FormatText(format).ToLowerInvariant(),
            CreativeIdentifier = "house-" + creatives.ToString(CultureInfo.InvariantCulture),
            Revenue = revenue,
            RevenuePrecision = net.Precision,
            WaterfallInfo = new MediationWaterfallInfo { Name = Waterfall, TestName = WaterfallTest, NetworkResponses = responses, LatencyMillis = latencyMs },
        };
    }

    private bool IsReady(MediationAdFormat format, string adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && ready.TryGetValue(adUnitId, out var ad) && ad.AdFormat == FormatText(format);

    // ---- showing ----

    private void Show(MediationAdFormat format, string id, string placement)
    {
        var events = Events(format);
        if (!IsReady(format, id) || !ready.Remove(id, out var ad))
        {
            var empty = new MediationAdInfo { AdUnitIdentifier = id ?? "", AdFormat = FormatText(format) };
            Later(() => events.DisplayFailed(id ?? "", new MediationError(MediationError.AdNotReady, "Ad not ready"), empty));
            return;
        }
        ad.Placement = placement ?? "";
        if (showing != null)
        {
            Later(() => events.DisplayFailed(id, new MediationError(MediationError.FullscreenAlreadyShowing, "Another full-screen ad is showing"), ad));
            return;
        }
        Journal(new JObject { ["type"] = "show", ["format"] = ad.AdFormat, ["ad_unit"] = id, ["placement"] = ad.Placement });
        if (failNextDisplay.Remove(format))
        {
            Later(() => events.DisplayFailed(id, new MediationError(MediationError.DisplayFailed, "Failed to display ad"), ad));
            return;
        }
        var s = new FullScreen(format, id, ad, Now);
        showing = s;
        HoldTime();
        var house = NextHouseAd(format);
        if (format == MediationAdFormat.Interstitial) OverlayView().ShowInterstitial(house);
        else OverlayView().ShowRewarded(house);
        StartSound(s);
        Later(() =>
        {
            // Another application now covers this one, as the ad's own activity does on a phone.
            if (!ctx.IsPaused)
            {
                s.PausedApplication = true;
                ctx.SetPaused(true);
            }
            Journal(new JObject { ["type"] = "impression", ["format"] = ad.AdFormat, ["ad_unit"] = id, ["network"] = ad.NetworkName, ["revenue"] = ad.Revenue });
            events.Displayed(id, ad);
            events.RevenuePaid(id, ad);
        });
    }

    private void Impression(Banner b)
    {
        if (b.Ad is not { } ad || b.Impressed == ad) return;
        b.Impressed = ad;
        Journal(new JObject { ["type"] = "impression", ["format"] = "BANNER", ["ad_unit"] = b.Id, ["network"] = ad.NetworkName, ["revenue"] = ad.Revenue });
        Later(() => Banners.RevenuePaid(b.Id, ad));
    }

    private void RefreshBanner()
    {
        var b = banners.Values.FirstOrDefault(x => x.Visible && x.Ad != null);
        if (b == null)
        {
            Overlay?.HideBanner();
            return;
        }
        OverlayView().ShowBanner(b.HouseAd, b.Background, Settings.BannerHeight, b.Position == BannerPosition.TopCenter);
    }

    /// <summary>The game's clock stands still while a full-screen card or the consent dialog covers it.</summary>
    private void HoldTime()
    {
        if (heldTimeScale >= 0f) return;
        heldTimeScale = ctx.Time.TimeScale;
        ctx.Time.TimeScale = 0f;
    }

    private void ReleaseTime()
    {
        if (heldTimeScale < 0f || showing != null || consentQueue > 0) return;
        ctx.Time.TimeScale = heldTimeScale;
        heldTimeScale = -1f;
    }

    private void StartSound(FullScreen s)
    {
        if (s.Format != MediationAdFormat.Rewarded) return;
        // The video's sound follows the game's sound switch ("False" turns it off; absent means on).
        if (Prefs.GetString("sound", "True") == "False") return;
        var device = ctx.Audio.Device;
        if (!device.IsAvailable) return;
        try
        {
            s.Voice = device.Play(Jingle, 0.35f, 0f, loop: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            LoomwireLogger.LogWarning("Mediation", "the video's sound did not start: " + e.Message);
        }
    }

    private void StopSound(FullScreen s)
    {
        if (s.Voice == 0) return;
        ctx.Audio.Device.Stop(s.Voice);
        s.Voice = 0;
    }

    private AudioClip? jingle;

    private AudioClip Jingle => jingle ??= SoundSynth.Sequence("ad-video", JingleNotes(), 0.5f, Waveform.Triangle);

    private static SynthNote[] JingleNotes()
    {
        int[] melody = [72, 76, 79, 84, 79, 76, 74, 77, 81, 86, 81, 77];
        var notes = new SynthNote[melody.Length];
        for (var i = 0; i < melody.Length; i++) notes[i] = new SynthNote(SoundSynth.NoteHz(melody[i]), 0.2f, i % 3 == 0 ? 1f : 0.7f);
        return notes;
    }

    // In turn, leaving out the ads whose goal the player has already reached.
    private HouseAd NextHouseAd(MediationAdFormat format)
    {
        var ads = Settings.HouseAds;
        for (var tries = 0; tries < ads.Count; tries++)
        {
            var ad = ads[houseAdTurn[(int)format]++ % ads.Count];
            if (ad.Goal.Length == 0 || !GoalReached(ad.Goal)) return ad;
        }
        return new HouseAd { Title = "Shop Rush", Text = "Your shop is waiting." };
    }

    // The game's answer; a failing one leaves the ad in.
    private bool GoalReached(string goal)
    {
        try
        {
            return SdkEnvironment.Current.IsHouseAdGoalReached(goal);
        }
        catch (Exception e)
        {
            LoomwireLogger.LogWarning("Mediation", $"the goal {goal} of a house ad could not be checked: {e.Message}; the ad is shown");
            return false;
        }
    }

    private MediationOverlay OverlayView()
    {
        if (overlay is { IsDestroyed: false }) return overlay;
        var go = new GameObject("Mediation overlay");
        go.DontDestroyOnLoad();
        overlay = go.AddComponent<MediationOverlay>();
        overlay.Build(this);
        return overlay;
    }

    private MediationAdEvents Events(MediationAdFormat format) => format switch
    {
        MediationAdFormat.Interstitial => Interstitial,
        MediationAdFormat.Rewarded => Rewarded,
        _ => Banners,
    };

    public static string FormatText(MediationAdFormat format) => format switch
    {
        MediationAdFormat.Interstitial => "INTER",
        MediationAdFormat.Rewarded => "REWARDED",
        _ => "BANNER",
    };

    private static string Slug(string name)
    {
        var chars = name.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray();
        return chars.Length == 0 ? "network" : new string(chars);
    }

    private static void Journal(JObject record) => ServiceJournals.Write(ServiceJournals.Mediation, record);

    // ---- the kept consent ----

    private bool? ReadConsent()
    {
        if (consentRead) return consent;
        consentRead = true;
        var path = SdkEnvironment.StatePath(StateFileName);
        if (path == null || !File.Exists(path)) return consent = null;
        try
        {
            if (JObject.Parse(File.ReadAllText(path))["consent"] is JValue { Type: JTokenType.Boolean } v) return consent = v.Value<bool>();
            throw new JsonException("no \"consent\" answer in it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Kept aside, not overwritten: the user is asked again and the damaged file can be looked at.
            LoomwireLogger.LogWarning("Mediation", $"cannot read {path}: {e.Message}; it is kept as {StateFileName}.bad and the consent is asked again");
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { LoomwireLogger.LogWarning("Mediation", $"cannot move {path} aside: {m.Message}"); }
            return consent = null;
        }
    }

    private static void KeepConsent(bool granted)
    {
        var path = SdkEnvironment.StatePath(StateFileName);
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", new JObject { ["consent"] = granted }.ToString(Formatting.Indented));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("Mediation", $"cannot keep the consent answer in {path}: {e.Message}");
        }
    }

    /// <summary>An ad request as it reached the service.</summary>
    public sealed record LoadRequest(double Time, MediationAdFormat Format, string AdUnitId);

    private sealed record PendingLoad(string Id, MediationAdFormat Format, double DueAt, bool Fill);

    private sealed class FullScreen(MediationAdFormat format, string id, MediationAdInfo ad, double started)
    {
        public MediationAdFormat Format { get; } = format;
        public string Id { get; } = id;
        public MediationAdInfo Ad { get; } = ad;
        public double Started { get; } = started;
        public bool Rewarded { get; set; }
        public bool Closed { get; set; }
        public bool PausedApplication { get; set; }
        public int Voice { get; set; }
    }

    private sealed class Banner(string id, BannerPosition position)
    {
        public string Id { get; } = id;
        public BannerPosition Position { get; } = position;
        public bool Visible { get; set; }
        public bool Loading { get; set; }
        public double NextLoadAt { get; set; }
        public Color Background { get; set; } = new(1f, 1f, 1f, 1f);
        public MediationAdInfo? Ad { get; set; }
        public MediationAdInfo? Impressed { get; set; }
        public HouseAd HouseAd { get; set; } = new();
    }
}
