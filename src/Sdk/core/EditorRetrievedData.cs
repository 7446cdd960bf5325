namespace LW.Scripts;

/// <summary>What the build process writes into the first scene.</summary>
public sealed class EditorRetrievedData
{
    private int buildNumber = -1;

    /// <summary>−1 until the build process sets it.</summary>
    public int BuildNumber => buildNumber;

    public void SetBuildNumber(int value) => buildNumber = value;
}
