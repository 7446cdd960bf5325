using Engine;

namespace Veltro.Helpers;

/// <summary>What a start found in the save folder: both copies, and the trusted ones newest first.</summary>
public sealed class SaveLoad<T>
{
    private readonly List<SaveCopy> copies;
    private readonly List<string> keptAside = [];

    internal SaveLoad(IEnumerable<SaveCopy> copies)
    {
        this.copies = copies.ToList();
    }

    /// <summary>The main copy, then the backup, as read.</summary>
    public IReadOnlyList<SaveCopy> Copies => copies;

    /// <summary>Where damaged copies were kept aside during this load.</summary>
    public IReadOnlyList<string> KeptAside => keptAside;

    /// <summary>The trusted copies and what was read from them, newest first; a rejected copy drops out.</summary>
    public IEnumerable<(SaveCopy Copy, T Value)> Candidates
    {
        get
        {
            var ordered = copies.Where(c => c.State == SaveCopyState.Intact).ToList();
            ordered.Sort(SaveCopy.CompareNewestFirst);
            foreach (var c in ordered)
                if (c.State == SaveCopyState.Intact && c.Value is T value) yield return (c, value);
        }
    }

    /// <summary>
    /// A trusted copy that still could not be used (it does not fit the game's configuration):
    /// it is damaged from now on and kept aside like the others.
    /// </summary>
    public void Reject(SaveCopy copy, string problem)
    {
        Log.Error($"Serializer: {copy.Path} cannot be used ({problem})");
        copy.MarkDamaged(problem);
        KeepAside(copy);
    }

    internal void KeepAside(SaveCopy copy)
    {
        var aside = DamagedFiles.KeepAside(copy.Path, out var error);
        if (aside != null)
        {
            keptAside.Add(aside);
            Log.Warning($"Serializer: kept the damaged {Path.GetFileName(copy.Path)} as {aside}");
        }
        else
        {
            Log.Error($"Serializer: the damaged {copy.Path} could not be kept aside ({error})");
        }
    }
}
