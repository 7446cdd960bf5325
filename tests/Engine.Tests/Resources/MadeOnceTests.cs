/*
 * Checks a value that is made by a delegate at most once, whether the making is begun ahead or
 * left to the first reader. The delegates count their runs or note their thread, and one is held
 * at an event so readers can arrive meanwhile.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class MadeOnceTests
{
    [Fact]
    public async Task A_value_asked_for_while_it_is_made_elsewhere_waits_for_it_and_is_made_once()
    {
        using var release = new ManualResetEventSlim();
        var makes = 0;
        var made = new MadeOnce<int[]>(() =>
        {
            // Counted atomically, so two makings running side by side would show as 2.
            Interlocked.Increment(ref makes);
            release.Wait();
            return [1, 2, 3];
        });
        made.BeginMaking();
        // Beginning again while a making is under way must not start another.
        made.BeginMaking();
        // Readers that come while the making is held up get the whole value once it is let go.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => made.Value)).ToArray();
        release.Set();
        var got = await Task.WhenAll(readers);
        foreach (var r in got) Assert.Equal([1, 2, 3], r);
        Assert.Same(got[0], made.Value);
        Assert.Equal(1, makes);
    }

    [Fact]
    public void Without_a_beginning_the_first_caller_makes_it_on_its_own_thread()
    {
        int? thread = null;
        var made = new MadeOnce<string>(() =>
        {
            thread = Environment.CurrentManagedThreadId;
            return "made";
        });
        Assert.Equal("made", made.Value);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // Beginning after the value exists must do no harm; the value stays readable.
        made.BeginMaking();
        Assert.Equal("made", made.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_making_that_fails_reaches_every_caller(bool begun)
    {
        var makes = 0;
        var made = new MadeOnce<int>(() =>
        {
            makes++;
            throw new InvalidOperationException("no samples");
        });
        if (begun) made.BeginMaking();
        Assert.Equal("no samples", Assert.Throws<InvalidOperationException>(() => made.Value).Message);
        Assert.Equal("no samples", Assert.Throws<InvalidOperationException>(() => made.Value).Message);
        // The failure is kept like a value: two reads throw, but the delegate ran once.
        Assert.Equal(1, makes);
    }
}
