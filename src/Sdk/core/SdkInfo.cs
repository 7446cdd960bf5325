namespace Corvane.Loomwire;

/// <summary>Version of the publisher layer.</summary>
public static class SdkInfo
{
    public const string Version = "1.0.0";
}
