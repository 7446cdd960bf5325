using Engine;

namespace Veltro.Models;

/// <summary>One countdown of a side-reward offer: when it next shows, or when it leaves.</summary>
public sealed class SideRewardTimerData
{
    /// <summary>The offer this timer belongs to.</summary>
    public RewardConfig RewardConfig { get; set; } = new();

    /// <summary>Seconds left; counts down while <see cref="IsActive"/>.</summary>
    public float Time { get; set; }

    public bool IsActive { get; set; }

    /// <summary>A stopped timer at 0 for <paramref name="rewardConfig"/>.</summary>
    public static SideRewardTimerData Create(RewardConfig rewardConfig)
    {
        ArgumentNullException.ThrowIfNull(rewardConfig);
        return new SideRewardTimerData { RewardConfig = rewardConfig };
    }
}

/// <summary>
/// How every family of side-reward timers counts: each frame each running timer, in list
/// order, loses the frame's time; one that reaches 0 stops and its family's action runs for
/// its offer. A reset draws the new time uniformly between the two bounds (both included).
/// </summary>
public static class SideRewardTimers
{
    /// <summary>Makes a stopped timer for <paramref name="config"/> in the list and under its id.</summary>
    public static SideRewardTimerData Add(List<SideRewardTimerData> list, Dictionary<string, SideRewardTimerData> dict, RewardConfig config)
    {
        var timer = SideRewardTimerData.Create(config);
        list.Add(timer);
        dict[config.Id] = timer;
        return timer;
    }

    /// <summary>Counts the running timers down by <paramref name="deltaTime"/>; <paramref name="action"/> runs for each that runs out.</summary>
    public static void Run(List<SideRewardTimerData> list, float deltaTime, Action<RewardConfig> action)
    {
        // By index: an action may reset timers of the list (never add or remove them).
        for (var i = 0; i < list.Count; i++)
        {
            var timer = list[i];
            if (!timer.IsActive) continue;
            timer.Time -= deltaTime;
            if (timer.Time > 0f) continue;
            // Stopped before the action, so an action that re-arms this very timer keeps it running.
            timer.IsActive = false;
            action(timer.RewardConfig);
        }
    }

    /// <summary>Sets the timer of <paramref name="rewardId"/> running with a time drawn from the bounds; false when there is none.</summary>
    public static bool Reset(Dictionary<string, SideRewardTimerData> dict, string rewardId, float minTime, float maxTime)
    {
        if (!dict.TryGetValue(rewardId, out var timer)) return false;
        timer.Time = minTime >= maxTime ? minTime : Rand.Range(minTime, maxTime);
        timer.IsActive = true;
        return true;
    }

    /// <summary>Stops the timer of <paramref name="rewardId"/>, if there is one.</summary>
    public static void Stop(Dictionary<string, SideRewardTimerData> dict, string rewardId)
    {
        if (dict.TryGetValue(rewardId, out var timer)) timer.IsActive = false;
    }
}
