namespace Veltro.Models;

/// <summary>Something the updatable manager ticks every frame while <see cref="ShouldUpdate"/> holds.</summary>
public interface IUpdatable
{
    bool ShouldUpdate { get; set; }

    void Update(float deltaTime);
}

/// <summary>The model objects that need the frame's delta time (level, boosters, timed upgradables).</summary>
public sealed class UpdatableManager
{
    private readonly List<IUpdatable> updatables = new();

    // The index being ticked while the walk runs: a removal at or before it steps it back, so
    // the entry after the removed one is not skipped.
    private int walking;
    private bool isWalking;

    public IReadOnlyList<IUpdatable> Updatables => updatables;

    public void Add(IUpdatable updatable)
    {
        if (!updatables.Contains(updatable)) updatables.Add(updatable);
    }

    public void Remove(IUpdatable updatable)
    {
        var i = updatables.IndexOf(updatable);
        if (i < 0) return;
        updatables.RemoveAt(i);
        if (isWalking && i <= walking) walking--;
    }

    /// <summary>
    /// Walks the list by index, re-reading its length each step, so an entry added during the
    /// walk is ticked in the same frame, and one that removes itself (a booster that ends) does
    /// not make the walk skip the next. No copy is made.
    /// </summary>
    public void Update(float deltaTime)
    {
        isWalking = true;
        try
        {
            for (walking = 0; walking < updatables.Count; walking++)
            {
                var u = updatables[walking];
                if (u.ShouldUpdate) u.Update(deltaTime);
            }
        }
        finally
        {
            isWalking = false;
        }
    }

    public void PauseAll()
    {
        foreach (var u in updatables) u.ShouldUpdate = false;
    }

    public void ResumeAll()
    {
        foreach (var u in updatables) u.ShouldUpdate = true;
    }
}
