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

    public IReadOnlyList<IUpdatable> Updatables => updatables;

    public void Add(IUpdatable updatable)
    {
        if (!updatables.Contains(updatable)) updatables.Add(updatable);
    }

    public void Remove(IUpdatable updatable) => updatables.Remove(updatable);

    /// <summary>
    /// Walks the list by index, re-reading its length each step, so an entry added during the
    /// walk is ticked in the same frame. No copy is made.
    /// </summary>
    public void Update(float deltaTime)
    {
        for (var i = 0; i < updatables.Count; i++)
        {
            var u = updatables[i];
            if (u.ShouldUpdate) u.Update(deltaTime);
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
