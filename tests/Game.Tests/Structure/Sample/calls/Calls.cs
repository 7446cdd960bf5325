namespace Game.Tests.Structure.Sample;

// Uses the lower folder only inside a method body.
internal static class Calls
{
    public static int Four() => LowMath.Twice(2);
}
