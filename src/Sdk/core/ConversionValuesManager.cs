namespace BIToLWOverFirestore;

/// <summary>The mapping of lifetime value to conversion values; not active in this game, the value stays 0.</summary>
public sealed class ConversionValuesManager
{
    public byte CurrentConversionValue { get; private set; }

    public void Initialize() { }

    public void UpdateUserTrackingStatus() { }
}
