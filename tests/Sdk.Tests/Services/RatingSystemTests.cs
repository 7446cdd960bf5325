/*
 * Checks that RatingSystem runs the in-app review flow and opens the store page only for an https
 * address. StoreReview answers with the error codes a test gives it, and UrlOpener is given a
 * launcher that records addresses in place of starting a program. The constructor sets up a bare
 * GameHost and both recordings before each case, and Dispose takes the log handler off again.
 */
using Corvane.Loomwire.Production;
using Engine;
using Xunit;

namespace Sdk.Tests.Services;

public sealed class RatingSystemTests : IDisposable
{
    /// <summary>A review service that answers like the store: a ticket or an error code, and the flow's end.</summary>
    private sealed class StoreReview(ReviewErrorCode request, ReviewErrorCode launch) : IInAppReviewService
    {
        public int Launched { get; private set; }

        /// <summary>
        /// Answers within the call itself, so Rate has finished when it returns and no stepping is
        /// needed. The ticket is null whenever the code is not NoError.
        /// </summary>
        public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> answer) =>
            answer(request == ReviewErrorCode.NoError ? new ReviewInfo() : null, request);

        public void LaunchReviewFlow(ReviewInfo reviewInfo, Action<ReviewErrorCode> done)
        {
            Launched++;
            done(launch);
        }
    }

    private readonly GameHost host;
    private readonly List<LogEntry> log = [];
    private readonly List<string> opened = [];

    public RatingSystemTests()
    {
        Log.ConsoleEnabled = false;
        // The log event is static and outlives this object, so Dispose must remove the same
        // handler, or later tests would go on filling this list.
        Log.Written += log.Add;
        host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
        host.Start(null);
        UrlOpener.UseLauncher(psi =>
        {
            // Single throws unless the address is handed over as exactly one argument.
            opened.Add(psi.ArgumentList.Single());
            return true;
        });
    }

    public void Dispose()
    {
        Log.Written -= log.Add;
        host.Dispose();
    }

    /// <summary>
    /// A failed request never reaches the launch, so Launched stays 0; a failed launch has already
    /// been counted, so it is 1.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, 1, null)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, 0, "Loomwire - RatingSystem -> ErrorRequestingFlow")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, 1, "Loomwire - RatingSystem -> ErrorLaunchingFlow")]
    public void Rate_runs_the_review_flow_and_logs_a_failure_by_its_code(ReviewErrorCode request, ReviewErrorCode launch, int launched, string? logged)
    {
        var store = new StoreReview(request, launch);
        new RatingSystem(new RatingSystemConfig(), store).Rate();

        Assert.Equal(launched, store.Launched);
        Assert.Equal(logged == null ? [] : [logged], log.Select(e => e.Message));
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("https://veltrogames.com/games/shop-rush", true)]
    [InlineData("market://details?id=com.veltrogames.shoprush&reviewId=0", false)]
    [InlineData("http://veltrogames.com/games/shop-rush", false)]
    [InlineData("", false)]
    public void The_store_page_opens_only_as_an_https_address(string url, bool opens)
    {
        // No review service is passed, as opening the page does not need one.
        var rating = new RatingSystem(new RatingSystemConfig { storePageUrl = url }, null);

        Assert.Equal(opens, rating.OpenRatePage());
        // What is opened is the normalised form of the address, so the expectation goes through
        // Uri as well.
        Assert.Equal(opens ? [new Uri(url).AbsoluteUri] : [], opened);
    }
}
