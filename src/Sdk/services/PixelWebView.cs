using System.Collections;
using Corvane.Loomwire.Production.StandIns;
using Engine;
using LoomwireModule.Scripts;

namespace Corvane.Loomwire.Production;

/// <summary>
/// At every start, opens a one-pixel web view in the corner with the page "localpixel.html"
/// (a file delivered with the game under <c>StreamingAssets</c>), fires one custom event on each
/// advertising pixel the page carries that tells whether this is the first start, then hides
/// the view and removes its object. A page without either pixel stays loaded until the game's
/// main scene has started.
/// <para>
/// The page's text is also read the way a web request reads it, to learn which pixels it
/// carries. When that read fails the flow stops as on a page error: the error page that came
/// back is never taken for the pixel page.
/// </para>
/// </summary>
public sealed class PixelWebView : Component
{
    public const string PageName = "localpixel.html";
    public const string StreamingAssetsFolder = "StreamingAssets";
    public const string FirstTimeOpenedKey = "FirstTimeOpened";
    public const float TransitionSeconds = 0.4f;

    public const string FacebookFirst = "fbq('trackCustom', 'FirstTimePlaying');";
    public const string FacebookLater = "fbq('trackCustom', 'NotFirstTimePlaying');";
    public const string SnapFirst = "snaptr('track', 'CUSTOM_EVENT_1');";
    public const string SnapLater = "snaptr('track', 'CUSTOM_EVENT_2');";

    private enum Stage
    {
        Idle,
        Loading,
        FiringPixels,
        Closing,
        Stopped,
    }

    private WebView? webView;
    private bool hasFacebook;
    private bool hasSnapchat;
    private bool facebookPixelFinished;
    private bool snapPixelFinished;
    private Stage stage;
    private bool pageFinishedHandled;
    private bool hooked;

    /// <summary>The view once <see cref="Initialize"/> has added it.</summary>
    public WebView? WebView => webView;

    public bool HasFacebook => hasFacebook;

    public bool HasSnapchat => hasSnapchat;

    /// <summary>
    /// True when the stored "FirstTimeOpened" is 1 (it is until the first read). Every read
    /// stores 0, at once, so it answers true exactly once per install.
    /// </summary>
    public static bool FirstTimeOpened
    {
        get
        {
            var first = Prefs.GetInt(FirstTimeOpenedKey, 1) == 1;
            Prefs.SetInt(FirstTimeOpenedKey, 0);
            Prefs.Save();
            return first;
        }
    }

    /// <summary>Starts the flow; once.</summary>
    public void Initialize()
    {
        if (stage != Stage.Idle) return;
        stage = Stage.Loading;
        // Kept across the load of the game, which can replace the first scene before the page
        // has run; the flow removes the object itself.
        if (Transform.Parent == null) GameObject.DontDestroyOnLoad();
        LoomwireInitializer.MainSceneLoaded += OnMainSceneLoaded;
        hooked = true;

        webView = GameObject.AddComponent<WebView>();
        webView.OnPageErrorReceived += OnPageError;
        webView.Frame = (0, 0, 1, 1);
        var folder = Assets.FullPath(StreamingAssetsFolder);
        if (folder == null)
        {
            OnPageError(WebView.ErrorFileNotFound, "no streaming assets folder");
            return;
        }
        var path = folder + "/" + PageName;
        webView.LoadLocalFile(path);
        StartRoutine(ReadPage(path));
    }

    private IEnumerator ReadPage(string path)
    {
        var request = StreamingAssetRequest.Get(path, PageRunner.MaxPageBytes);
        while (!request.IsDone) yield return null;
        if (request.Error != null)
        {
            LoomwireLogger.LogError("[Pixel Android] Errored : " + request.Error);
            Close();
            yield break;
        }
        if (!request.IsComplete)
        {
            LoomwireLogger.LogError("Could Not Complete Retrieving HTML text");
            if (stage == Stage.Loading) Stop();
            yield break;
        }
        // A page error may have closed the view already.
        if (stage == Stage.Loading) HandlePixelTypes(request.Text);
    }

    /// <summary>Notes which pixels the page carries, waits for the page, and shows the view.</summary>
    public void HandlePixelTypes(string html)
    {
        if (webView == null) return;
        hasFacebook = html.Contains("fbq", StringComparison.Ordinal);
        hasSnapchat = html.Contains("snaptr", StringComparison.Ordinal);
        stage = Stage.FiringPixels;
        webView.OnPageFinished += OnPageFinished;
        webView.Show(false, WebViewEdge.None, TransitionSeconds, null);
        // The page may have finished before its text was read.
        if (webView.IsPageFinished) OnPageFinished(200, webView.Url);
        if (!hasFacebook && !hasSnapchat) Stop();
    }

    private void OnPageFinished(int status, string url)
    {
        if (pageFinishedHandled || webView == null) return;
        pageFinishedHandled = true;
        var first = FirstTimeOpened;
        var eventName = first ? "FirstTimePlaying" : "NotFirstTimePlaying";
        if (hasFacebook)
        {
            webView.EvaluateJavaScript(first ? FacebookFirst : FacebookLater, code =>
            {
                if (code != "0") LoomwireLogger.LogError($"[Pixel] An error occured while sending Pixel page Facebook \"{eventName}\" event with error code: {code}");
                facebookPixelFinished = true;
                OnAnyPixelComplete();
            });
        }
        if (hasSnapchat)
        {
            webView.EvaluateJavaScript(first ? SnapFirst : SnapLater, code =>
            {
                if (code != "0") LoomwireLogger.LogError($"[Pixel] An error occured while sending Pixel page Snap \"{eventName}\" event with error code: {code}");
                snapPixelFinished = true;
                OnAnyPixelComplete();
            });
        }
    }

    private void OnAnyPixelComplete()
    {
        if (hasFacebook && !facebookPixelFinished) return;
        if (hasSnapchat && !snapPixelFinished) return;
        Close();
    }

    private void OnPageError(int code, string message)
    {
        LoomwireLogger.LogWarning("PixelWebView", $"the pixel page did not load ({code}): {message}");
        Close();
    }

    /// <summary>Hides the view and then removes the object.</summary>
    private void Close()
    {
        if (stage == Stage.Closing) return;
        stage = Stage.Closing;
        if (webView == null)
        {
            Destroy(GameObject);
            return;
        }
        webView.Hide(false, WebViewEdge.None, TransitionSeconds, () => Destroy(GameObject));
    }

    /// <summary>Nothing more to do: the page stays loaded until the game's main scene has started.</summary>
    private void Stop()
    {
        stage = Stage.Stopped;
        if (LoomwireInitializer.IsMainSceneLoaded) Destroy(GameObject);
    }

    // What would have gone with the first scene goes now; a flow still firing finishes first.
    private void OnMainSceneLoaded()
    {
        if (stage == Stage.Stopped) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (hooked) LoomwireInitializer.MainSceneLoaded -= OnMainSceneLoaded;
        hooked = false;
    }
}
