using Corvane.Loomwire.Production;
using Engine;
using Veltro.Services;
using Veltro.Wrappers.Corvane;

namespace Veltro.Controllers;

/// <summary>
/// The review flow of the desktop: the rate-us panel. A flow is available while the panel is
/// there and not yet shown; it ends when the panel closes.
/// </summary>
public sealed class InGameReviewService : IInAppReviewService
{
    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> answer)
    {
        var panel = Verfices.TryRequest<IReviewPanel>();
        if (panel == null || panel.IsDestroyed || panel.IsOpen) answer(null, ReviewErrorCode.NoReviewFlowAvailable);
        else answer(new ReviewInfo(), ReviewErrorCode.NoError);
    }

    public void LaunchReviewFlow(ReviewInfo reviewInfo, Action<ReviewErrorCode> done)
    {
        var panel = Verfices.TryRequest<IReviewPanel>();
        if (panel == null || panel.IsDestroyed)
        {
            done(ReviewErrorCode.ErrorLaunchingFlow);
            return;
        }
        void OnClosed()
        {
            panel.Closed -= OnClosed;
            done(ReviewErrorCode.NoError);
        }
        panel.Closed += OnClosed;
        panel.ShowForReview();
    }
}

/// <summary>Asks the review service for a review ticket and launches the review with it; an error ends the request silently.</summary>
public sealed class InAppReviewHelper : Component
{
    private ReviewInfo? playReviewInfo;

    /// <summary>The review service; the desktop's is the rate-us panel.</summary>
    public IInAppReviewService ReviewManager { get; set; } = new InGameReviewService();

    /// <summary>True while a review flow runs.</summary>
    public bool IsReviewing => playReviewInfo != null;

    protected override void Awake()
    {
        if (Verfices.TryRequest<InAppReviewHelper>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    public void ShowInAppReview() => ReviewManager.RequestReviewFlow((info, error) =>
    {
        if (error != ReviewErrorCode.NoError || info == null) return;
        playReviewInfo = info;
        ReviewManager.LaunchReviewFlow(info, _ => playReviewInfo = null);
    });
}
