using System.Numerics;
using Engine;
using Veltro.GraphHelper;

namespace Veltro.Controllers;

/// <summary>
/// A line of agents (the cash desk's). Its spots are made once from the first node, a row
/// width and a spacing: rows of <see cref="Width"/> along the first node's local right axis,
/// each further row <see cref="Spacing"/> behind along its local backward axis. Agents keep
/// arrival order; when the head leaves, <see cref="QueueStateChanged"/> tells everybody to move up.
/// </summary>
public class QueueManager : Component
{
    private const string NotInitialized = "QueueManager is not initialized";

    private List<INode> queueNodes = new();
    private Queue<AgentBase> agentQueue = new();
    private int maxQueueNodes;
    private int reservationCount;
    private bool isInited;

    /// <summary>The head spot; its forward direction is the direction the line faces.</summary>
    public MonoNode? FirstQueueNode { get; set; }

    /// <summary>Spots per row (at least 1).</summary>
    public int Width { get; set; } = 1;

    /// <summary>Distance between neighbouring spots.</summary>
    public float Spacing { get; set; } = 1f;

    /// <summary>Raised after every dequeue, to the listeners in the order they joined.</summary>
    public event Action? QueueStateChanged
    {
        add
        {
            if (value != null) listeners.Add(value);
        }
        remove
        {
            // As with a multicast delegate: the last time the listener was added is taken back.
            var i = value != null ? listeners.LastIndexOf(value) : -1;
            if (i >= 0) listeners.RemoveAt(i);
        }
    }

    // Customers join and leave the line many times a minute: a list of listeners, not a
    // multicast delegate made again at every join and leave. A raise calls the listeners of
    // the moment, whoever joins or leaves during it.
    private readonly List<Action> listeners = new();
    private Action[] calling = [];
    private bool raising;

    public int ReservationCount => reservationCount;

    public bool IsQueueFull => maxQueueNodes == reservationCount;

    public bool IsInited => isInited;

    /// <summary>Agents in line.</summary>
    public int QueueCount => agentQueue.Count;

    public int MaxQueueNodes => maxQueueNodes;

    /// <summary>The spots, head first.</summary>
    public IReadOnlyList<INode> QueueNodes => queueNodes;

    /// <summary>Builds the spots; runs once, later calls do nothing.</summary>
    public void InitQueueNodes(int maxQueueNodes)
    {
        if (isInited) return;
        if (FirstQueueNode == null)
        {
            Log.Error("You forgot to pick the first queue node");
            return;
        }
        if (Width < 1)
        {
            Log.Error($"QueueManager::InitQueueNodes(): width must be at least 1, not {Width}");
            return;
        }
        this.maxQueueNodes = maxQueueNodes;
        agentQueue = new Queue<AgentBase>();
        queueNodes = new List<INode>(Math.Max(1, maxQueueNodes)) { FirstQueueNode };
        var first = FirstQueueNode.Transform;
        var y0 = first.Position.Y;
        for (var i = 1; i < maxQueueNodes; i++)
        {
            var local = new Vector3(Spacing * (i % Width), y0, -Spacing * (i / Width));
            queueNodes.Add(new Node(first.TransformPoint(local)));
        }
        isInited = true;
    }

    /// <summary>Appends the agent; returns its place (0 = head), or −1 before set-up.</summary>
    public int Enqueue(AgentBase agent)
    {
        if (!IsInitialized()) return -1;
        agentQueue.Enqueue(agent);
        return agentQueue.Count - 1;
    }

    /// <summary>Removes the head and tells the line to move up; nothing on an empty line.</summary>
    public void Dequeue()
    {
        if (!IsInitialized() || agentQueue.Count == 0) return;
        reservationCount = Math.Max(reservationCount - 1, 0);
        agentQueue.Dequeue();
        RaiseQueueStateChanged();
    }

    private void RaiseQueueStateChanged()
    {
        var n = listeners.Count;
        if (n == 0) return;
        var outer = raising;
        var now = outer ? new Action[n] : calling.Length >= n ? calling : calling = new Action[n];
        listeners.CopyTo(now);
        raising = true;
        try
        {
            for (var i = 0; i < n; i++) now[i]();
        }
        finally
        {
            raising = outer;
            if (!outer) Array.Clear(now, 0, n);
        }
    }

    /// <summary>The spot for a place in line, or null when there is no such spot.</summary>
    public INode? GetNodeByQueuePlace(int place)
    {
        if (!IsInitialized()) return null;
        if (place >= queueNodes.Count || place < 0)
        {
            Log.Error("QueueManager::GetNodeByQueueOrder(): Out of range");
            return null;
        }
        return queueNodes[place];
    }

    public void MakeReservation()
    {
        if (isInited) reservationCount++;
    }

    public bool IsInitialized()
    {
        if (!isInited) Log.Error(NotInitialized);
        return isInited;
    }
}
