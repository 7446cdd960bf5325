// Shared by the test projects (linked into each), so it lives in the global namespace.
using System.Reflection;
using Engine;
using Xunit.Sdk;

/// <summary>
/// The engine's callback boundaries log a failure and carry on, so a test could pass while the
/// game it drove threw. Every error line logged during a test is collected here; the test fails
/// unless it declared the line expected (<see cref="Expect(string)"/>, or a test host's
/// <c>ExpectError</c>). The check runs when the test method ends, and again when a test host is
/// disposed after that (a host owned by the test class is disposed after the method), so errors
/// of the engine's own shutdown count too.
/// </summary>
internal static class LoggedErrors
{
    private static readonly object gate = new();
    private static readonly List<string> errors = [];
    private static readonly List<Func<string, bool>> expected = [];
    private static bool listening;
    private static bool methodDone;

    /// <summary>Declares that error lines containing <paramref name="fragment"/> are part of this test.</summary>
    public static void Expect(string fragment) => Expect(e => e.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Declares that error lines <paramref name="match"/> accepts are part of this test.</summary>
    public static void Expect(Func<string, bool> match)
    {
        lock (gate) expected.Add(match);
    }

    /// <summary>Error lines logged in this test so far that nobody declared.</summary>
    public static List<string> Unexpected()
    {
        lock (gate) return errors.Where(e => !expected.Any(m => m(e))).ToList();
    }

    internal static void BeginTest()
    {
        lock (gate)
        {
            if (!listening)
            {
                Log.Written += OnWritten;
                listening = true;
            }
            errors.Clear();
            expected.Clear();
            methodDone = false;
        }
    }

    internal static void EndTestMethod()
    {
        lock (gate) methodDone = true;
        Check();
    }

    /// <summary>
    /// For test hosts, at the end of their dispose: fails once the test method has ended (the host
    /// belonged to the test class). Inside the method the check waits for its end, so a failing
    /// assertion is never hidden behind a dispose that throws.
    /// </summary>
    public static void CheckAfterDispose()
    {
        bool done;
        lock (gate) done = methodDone;
        if (done) Check();
    }

    private static void Check()
    {
        var unexpected = Unexpected();
        lock (gate) errors.Clear();
        if (unexpected.Count > 0)
            throw new XunitException($"{unexpected.Count} error line(s) logged that the test did not expect:\n" + string.Join("\n", unexpected.Select(e => "  " + e)));
    }

    private static void OnWritten(LogEntry e)
    {
        if (e.Level != LogLevel.Error) return;
        lock (gate) errors.Add(e.Message);
    }
}

/// <summary>Runs <see cref="LoggedErrors"/> around every test of the assembly it is put on.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.BeginTest();

    public override void After(MethodInfo methodUnderTest) => LoggedErrors.EndTestMethod();
}
