namespace Veltro.HowToPlay;

/// <summary>The completion of one tutorial key.</summary>
public sealed class TutorialData
{
    public bool IsCompleted { get; set; }

    /// <summary>Earlier settings keys that also count as completion; may be absent.</summary>
    public List<string>? OldKeys { get; set; }
}
