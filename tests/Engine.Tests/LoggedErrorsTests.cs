/*
 * Checks the bookkeeping by which logged errors fail a test: warnings are ignored, and errors stay
 * listed in written order until declared.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class LoggedErrorsTests
{
    [Fact]
    public void An_error_line_counts_against_the_test_until_the_test_declares_it()
    {
        Log.ConsoleEnabled = false;
        Log.Warning("only a warning");
        Log.Error("Thrower::Update: InvalidOperationException: boom");
        Log.Error("another failure");
        Assert.Equal(["Thrower::Update: InvalidOperationException: boom", "another failure"], LoggedErrors.Unexpected());

        // Declaring works after the fact too, by part of the line or by a predicate.
        LoggedErrors.Expect("InvalidOperationException: boom");
        LoggedErrors.Expect(line => line.StartsWith("another", StringComparison.Ordinal));
        Assert.Empty(LoggedErrors.Unexpected());
    }
}
