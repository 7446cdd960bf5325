using Veltro.Services;

namespace Veltro.Wrappers.Corvane;

/// <summary>
/// Whether this run is the first session of a new shop, as the interstitial pacing needs it. The
/// model root registers under this type as well, so the pacing reaches it without knowing the model.
/// </summary>
public interface IFirstSession : IService
{
    /// <summary>False in the first session of a new shop.</summary>
    bool IsFirstSessionEnded { get; }
}
