using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Models;

namespace Game.Tests.Items;

/// <summary>A headless engine with item settings whose times are whole numbers of frames, and a log recorder.</summary>
internal sealed class ItemTestScene : IDisposable
{
    /// <summary>Frames of a default flight (0.5 s at 60 frames per second).</summary>
    public const int FlightFrames = 30;

    /// <summary>Frames that are surely enough for the short re-laying flight.</summary>
    public const int RelayFrames = 8;

    private readonly GameTestHost host = new();

    public ItemTestScene()
    {
        Settings = new GameObject("AnimatorSettings").AddComponent<AnimatorSettings>();
        Settings.DefaultItemAnimTime = FlightFrames / 60f;
        Settings.StorageCollectAnimTime = FlightFrames / 60f;
        Log.Written += Record;
    }

    public AnimatorSettings Settings { get; }

    public List<LogEntry> Logs { get; } = [];

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Step(int frames = 1) => host.Step(frames);

    public static Transform Point(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.Transform;
    }

    public static Item Spawn(ItemType type, Vector3? at = null) =>
        Item.SpawnItem(type, at ?? new Vector3(0f, 1f, 3f), Quaternion.Identity) ?? throw new InvalidOperationException($"no {type} template");

    public StackController Stack(int xLen, int yLen, int zLen, ICapacityLimit? limit = null, Vector3? offset = null)
    {
        var stack = new GameObject("Stack").AddComponent<StackController>();
        stack.XLen = xLen;
        stack.YLen = yLen;
        stack.ZLen = zLen;
        stack.StackSizeOffset = offset ?? new Vector3(1f, 0.5f, -1f);
        stack.SetupLimit(limit);
        return stack;
    }

    private void Record(LogEntry e) => Logs.Add(e);

    public void Dispose()
    {
        Log.Written -= Record;
        host.Dispose();
    }
}

/// <summary>A capacity limit that can be raised like an upgrade.</summary>
internal sealed class FakeCapacity(int capacity) : ICapacityLimit
{
    public int Capacity { get; private set; } = capacity;

    public int Listeners => CapacityChanged?.GetInvocationList().Length ?? 0;

    public event Action<int>? CapacityChanged;

    public void Upgrade(int newCapacity)
    {
        Capacity = newCapacity;
        CapacityChanged?.Invoke(newCapacity);
    }
}
