using Engine;

namespace Corvane.Loomwire.Production;

/// <summary>The review service's answer codes.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    NoReviewFlowAvailable = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>The ticket a review flow is launched with.</summary>
public sealed class ReviewInfo
{
}

/// <summary>
/// An in-app review service: asked for a review flow it answers with a ticket or an error
/// code; launched with the ticket it answers when the flow is over. Answers may come later,
/// on the main thread.
/// </summary>
public interface IInAppReviewService
{
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> answer);

    void LaunchReviewFlow(ReviewInfo reviewInfo, Action<ReviewErrorCode> done);
}

public interface IRatingSystem
{
    void Rate();

    void OpenRatePage();
}

public sealed class RatingSystemConfig
{
    /// <summary>Not used on this platform.</summary>
    public string appleAppID = "";

    /// <summary>The game's store page; only an https address is opened.</summary>
    public string storePageUrl = "";
}

/// <summary>
/// The rating prompt and the store page. <see cref="Rate"/> runs the review flow of the
/// review service it was given; <see cref="OpenRatePage"/> opens the configured store page in
/// the browser (a store app link is not opened: only web addresses leave the game).
/// Review errors are logged and end the flow; the player sees nothing.
/// </summary>
public sealed class RatingSystem : IRatingSystem
{
    private readonly RatingSystemConfig ratingSystemConfig;
    private readonly IInAppReviewService? reviewManager;

    public RatingSystem(RatingSystemConfig config, IInAppReviewService? reviewService)
    {
        ratingSystemConfig = config ?? new RatingSystemConfig();
        reviewManager = reviewService;
    }

    public void Rate()
    {
        if (reviewManager == null)
        {
            Info(ReviewErrorCode.NoReviewFlowAvailable.ToString());
            return;
        }
        reviewManager.RequestReviewFlow((info, error) =>
        {
            if (error != ReviewErrorCode.NoError || info == null)
            {
                Info((error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : error).ToString());
                return;
            }
            reviewManager.LaunchReviewFlow(info, done =>
            {
                if (done != ReviewErrorCode.NoError) Info(done.ToString());
            });
        });
    }

    /// <summary>Opens the store page; false when none is configured or it is not an https address.</summary>
    public bool OpenRatePage()
    {
        var url = ratingSystemConfig.storePageUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Info("no https store page is configured ('" + url + "')");
            return false;
        }
        return UrlOpener.Open(uri.AbsoluteUri);
    }

    void IRatingSystem.OpenRatePage() => OpenRatePage();

    private static void Info(string message) => Log.Info("Loomwire - RatingSystem -> " + message);
}
