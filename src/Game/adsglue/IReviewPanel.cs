using Veltro.Services;

namespace Veltro.Wrappers.Corvane;

/// <summary>
/// The panel a review flow shows, as the review service sees it. The meta-game's rate-us panel
/// implements it and registers under this type as well, so the wrapper, the game's one road to
/// the publisher layer, reaches it without knowing the meta-game above.
/// </summary>
public interface IReviewPanel : IService
{
    bool IsDestroyed { get; }

    bool IsOpen { get; }

    /// <summary>Raised when the panel closes.</summary>
    event Action? Closed;

    /// <summary>Shows the panel for a review.</summary>
    void ShowForReview();
}
