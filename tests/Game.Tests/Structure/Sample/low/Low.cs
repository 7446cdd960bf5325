/*
 * Supplies the constant 7 and enum value 1 that Constants.Sum adds.
 */
namespace Game.Tests.Structure.Sample;

internal static class LowMath
{
    public static int Twice(int n) => n * 2;
}

internal static class LowLimits
{
    public const int Most = 7;
}

internal enum LowKind
{
    First,
    Second,
}
