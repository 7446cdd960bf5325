using Veltro.Services;

namespace Veltro.Wrappers.Corvane;

/// <summary>
/// The short message the interface shows, as a rewarded button uses it ("no video available").
/// The world's quick-info display registers under this type as well, so the wrapper reaches it
/// without knowing the world above.
/// </summary>
public interface IQuickInfo : IService
{
    void ShowInfo(string text);
}
