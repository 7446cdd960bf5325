/*
 * Checks web requests from sending to delivery without using the network. UseHandler swaps in a
 * FakeHandler, which notes what was sent and returns a prepared answer. A request runs on a
 * worker, but its result becomes visible only when the host steps a frame, so tests first await
 * op.Worker and then step. An address that is not http or https skips both stages and is done at
 * once.
 */
using System.Net;
using System.Text;
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class WebRequestsTests
{
    /// <summary>Answers every request with the given function; never touches the network.</summary>
    private sealed class FakeHandler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer;

        public FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) => this.answer = answer;

        public int Calls;
        public string? LastBody;
        public string? LastContentType;
        public HttpMethod? LastMethod;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Handlers may be called off the test's thread, so the count is raised atomically; the
            // tests read these fields after the worker has finished or when nothing was sent.
            Interlocked.Increment(ref Calls);
            LastMethod = request.Method;
            if (request.Content != null)
            {
                // The body is copied to a string while the request is in flight, so the test can
                // compare it afterwards.
                LastBody = await request.Content.ReadAsStringAsync(ct);
                LastContentType = request.Content.Headers.ContentType?.ToString();
            }
            return await answer(request, ct);
        }
    }

    /// <summary>A body of unknown length, so the limit is met while reading rather than from the header.</summary>
    private sealed class UnsizedContent : HttpContent
    {
        private readonly int size;

        public UnsizedContent(int size) => this.size = size;

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(new byte[size]).AsTask();

        /// <summary>
        /// Returning false leaves the response without a Content-Length; the zero in length is then
        /// ignored.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// The same content object goes into each response, so a handler made here suits one request:
    /// content that has been disposed cannot be read again.
    /// </summary>
    private static FakeHandler Answer(HttpStatusCode status, HttpContent content) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = content }));

    /// <summary>Waits for the worker (bounded, not timed), then runs one frame so the answer is delivered.</summary>
    private static async Task Deliver(TestHost t, WebRequestOperation op)
    {
        // The 20 seconds only stop a hung worker from blocking the run; WaitAsync then throws a
        // TimeoutException.
        await op.Worker.WaitAsync(TimeSpan.FromSeconds(20));
        t.Step();
        Assert.True(op.IsDone);
    }

    /// <summary>Label, body, status, the text expected (null: not checked), part of the error (null: success).</summary>
    public static TheoryData<string, Func<HttpContent>, int, string?, string?> Answers => new()
    {
        { "ok", () => new StringContent("hello"), 200, "hello", null },
        { "not found keeps body", () => new StringContent("no such page"), 404, "no such page", "404" },
        { "exactly the limit", () => new ByteArrayContent(new byte[WebRequests.MaxResponseBytes]), 200, null, null },
        { "oversize, sized", () => new ByteArrayContent(new byte[WebRequests.MaxResponseBytes + 1]), 200, "", "1 MiB" },
        { "oversize, unsized", () => new UnsizedContent(WebRequests.MaxResponseBytes + 1), 200, "", "1 MiB" },
    };

    /// <summary>
    /// The limit is inclusive: MaxResponseBytes passes and one byte more fails. An oversize answer
    /// keeps status 200 but has empty text and an error, while a 404 keeps its body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Get_FakeAnswer_StatusTextAndError(string label, Func<HttpContent> content, int status, string? text, string? errorPart)
    {
        using var t = new TestHost();
        WebRequests.UseHandler(Answer((HttpStatusCode)status, content()));
        var op = WebRequests.Get("https://example.com/news");
        await Deliver(t, op);

        Assert.Equal(status, op.StatusCode);
        // Success and a null error must go together; the label tells which case failed.
        Assert.True((errorPart == null) == op.IsSuccess, label);
        if (errorPart == null) Assert.Null(op.Error);
        else Assert.Contains(errorPart, op.Error);
        if (text != null) Assert.Equal(text, op.Text);
    }

    [Fact]
    public async Task Get_HandlerHangs_FailsWithErrorNamingTimeout()
    {
        using var t = new TestHost();
        WebRequests.UseHandler(new FakeHandler(async (_, ct) =>
        {
            // Ends only when the request's own token is cancelled, so the timeout is the sole way
            // out and the return below is not reached.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        var op = WebRequests.Get("http://example.com/slow", timeoutSeconds: 0.05f);
        await Deliver(t, op);
        Assert.False(op.IsSuccess);
        // No response arrived, so the status stays 0.
        Assert.Equal(0, op.StatusCode);
        Assert.Contains("timed out after 0.05 s", op.Error);
    }

    [Theory]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("example.com/no-scheme")]
    [InlineData("")]
    public void Get_NotHttp_DoneAtOnceWithErrorAndNothingSent(string url)
    {
        using var t = new TestHost();
        using var log = new LogRecorder();
        var handler = Answer(HttpStatusCode.OK, new StringContent("x"));
        WebRequests.UseHandler(handler);
        var op = WebRequests.Get(url);
        // Checked before any step, since a refused address has no answer to wait for.
        Assert.True(op.IsDone);
        Assert.False(op.IsSuccess);
        Assert.NotNull(op.Error);
        t.Step();
        Assert.Equal(0, handler.Calls);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public async Task Completion_ArrivesInFramePumpOnMainThread()
    {
        using var t = new TestHost();
        WebRequests.UseHandler(Answer(HttpStatusCode.OK, new StringContent("{}")));
        // Both start as null, so a callback that never ran cannot be mistaken for one in frame 0.
        int? completedOn = null;
        long? completedInFrame = null;
        var op = WebRequests.Post("https://example.com/score", "{\"score\":5}", "application/json");
        op.Completed += _ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedInFrame = Time.FrameCount;
        };

        await op.Worker.WaitAsync(TimeSpan.FromSeconds(20));
        // Read after the await, which may resume on another thread. Nothing is awaited between
        // here and Step, so the callback has to see this same thread.
        var mainThread = Environment.CurrentManagedThreadId;
        // The answer is in, yet nothing has been delivered between frames.
        Assert.False(op.IsDone);
        Assert.Null(completedOn);

        t.Step();
        Assert.True(op.IsSuccess);
        Assert.Equal(mainThread, completedOn);
        // Equal only if the callback ran within the frame just stepped, after its number was set.
        Assert.Equal(t.Context.Time.FrameCount, completedInFrame);
    }

    [Fact]
    public async Task Post_SendsBodyAndContentType()
    {
        using var t = new TestHost();
        var handler = Answer(HttpStatusCode.Created, new StringContent(""));
        WebRequests.UseHandler(handler);
        // The ë takes two bytes in UTF-8, so the body survives only if encoding and declared
        // charset agree. The caller passes a bare media type, and the charset is appended.
        var op = WebRequests.Post("https://example.com/score", "{\"name\":\"Zoë\"}", "application/json");
        await Deliver(t, op);
        Assert.True(op.IsSuccess);
        // Success is not limited to status 200.
        Assert.Equal(201, op.StatusCode);
        Assert.Equal(HttpMethod.Post, handler.LastMethod);
        Assert.Equal("{\"name\":\"Zoë\"}", handler.LastBody);
        Assert.Equal("application/json; charset=utf-8", handler.LastContentType);
    }

    [Fact]
    public async Task RoutineWaitingOnRequest_ResumesAfterDelivery()
    {
        using var t = new TestHost();
        WebRequests.UseHandler(Answer(HttpStatusCode.OK, new StringContent("done")));
        var go = new GameObject("waiter");
        var host = go.AddComponent<RoutineHost>();
        WebRequestOperation? op = null;
        string? seen = null;
        // Runs Wait up to its first yield at once, so op is already set when the test awaits its
        // worker below.
        host.StartRoutine(Wait());

        System.Collections.IEnumerator Wait()
        {
            op = WebRequests.Get("https://example.com/");
            yield return op;
            seen = op.Text;
        }

        await op!.Worker.WaitAsync(TimeSpan.FromSeconds(20));
        // The worker being finished is not enough: a frame has to deliver the answer before the
        // routine can go on and set seen.
        Assert.True(t.Host.StepUntil(() => seen != null, 5));
        Assert.Equal("done", seen);
    }

    /// <summary>
    /// Empty because it only supplies a component on which StartRoutine can be called.
    /// </summary>
    private sealed class RoutineHost : Component { }
}
