namespace Game.Tests.Structure.Sample;

// Uses the lower folder only through a constant and an enum member, which the compiler folds away.
internal static class Constants
{
    public static int Sum() => LowLimits.Most + (int)LowKind.Second;
}
