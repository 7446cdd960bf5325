using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Veltro.Models;

namespace Veltro.Controllers;

public enum AgentState
{
    MovingToTarget = 0,
    ReachedToTarget = 1,
}

/// <summary>
/// A character that walks a path of <see cref="INode"/>s at a constant speed and turns toward
/// where it walks. A frame's step that runs past the end of a segment carries the rest into
/// the following ones, so the distance covered depends only on speed and time, not on the frame
/// rate. Subclasses call <c>base.Update()</c> first in their own per-frame step. Walking
/// allocates nothing per frame; planning a route on the graph reuses the agent's own stack.
/// </summary>
public class AgentBase : Component, IIdentifiable
{
    private const float SameDirectionEpsilon = 1e-10f;

    private readonly Stack<INode> routeBuffer = new();
    private bool freezeRotationX;
    private bool freezeRotationY;
    private bool freezeRotationZ;

    // The last turns worked out for one look, rate and set of frozen axes: from which rotation to which.
    private readonly Quaternion[] turnedFrom = new Quaternion[2];
    private readonly Quaternion[] turnedTo = new Quaternion[2];
    private int turnsKnown;
    private int nextKnownSlot;
    private Vector3 knownLook;
    private float knownRate;
    private int knownFrozen;
    private Quaternion knownAbove;
    private bool knownRoot;

    protected float agentSpeed = 1f;
    protected INode? currentNode;
    protected INode? nextNode;
    protected INode? targetNode;
    protected AgentState agentState = AgentState.MovingToTarget;
    protected GraphSolver? graphSolver;
    protected Stack<INode> path;
    protected Vector3 normalizedDir;
    protected Node? tempNode;
    protected float distanceTraveledInCurrPath;
    protected float currPathLength;
    protected readonly string guid = Guid.NewGuid().ToString();
    protected int xRotationValue;
    protected int yRotationValue;
    protected int zRotationValue;

    public AgentBase() => path = routeBuffer;

    /// <summary>Turn rate factor: the share of the remaining turn made per second.</summary>
    public float RotationSpeed { get; set; } = 10f;

    public bool FreezeRotationX
    {
        get => freezeRotationX;
        set { freezeRotationX = value; xRotationValue = value ? 1 : 0; }
    }

    public bool FreezeRotationY
    {
        get => freezeRotationY;
        set { freezeRotationY = value; yRotationValue = value ? 1 : 0; }
    }

    public bool FreezeRotationZ
    {
        get => freezeRotationZ;
        set { freezeRotationZ = value; zRotationValue = value ? 1 : 0; }
    }

    /// <summary>Direction the character should face.</summary>
    public Vector3 LookDirection { get; set; }

    /// <summary>Whether the character turns toward <see cref="LookDirection"/>.</summary>
    public bool ShouldRotate { get; set; } = true;

    /// <summary>World units per second. A value that is not above 0 is replaced by 1.</summary>
    public virtual float AgentSpeed
    {
        get => agentSpeed;
        set
        {
            if (!(value > 0f))
            {
                Log.Error("Agent speed can not be less then or equal to 0. Set to default as 1.");
                value = 1f;
            }
            agentSpeed = value;
        }
    }

    /// <summary>Solver used to plan routes; set by the owner.</summary>
    public GraphSolver? GraphSolver
    {
        get => graphSolver;
        set => graphSolver = value;
    }

    /// <summary>The node the current segment starts from; after arrival, the target.</summary>
    public INode? CurrentNode => currentNode;

    public INode? NextNode => nextNode;

    /// <summary>The end of the current path; null while the agent stands still.</summary>
    public INode? TargetNode => targetNode;

    public AgentState AgentState => agentState;

    /// <summary>The rest of the route, next point on top.</summary>
    public IReadOnlyCollection<INode> Path => path;

    public virtual string GetIdentifier() => guid;

    public bool IsReachedToTarget() => agentState == AgentState.ReachedToTarget;

    /// <summary>Places a freshly spawned agent on its start node.</summary>
    public void SetCurrentNode(INode node) => currentNode = node;

    /// <summary>Plans from <see cref="CurrentNode"/> to <paramref name="target"/>.</summary>
    public void SetTarget(INode? target) => SetTarget(currentNode!, target);

    /// <summary>
    /// Walks from where the agent stands to <paramref name="source"/>, then along the shortest
    /// route to <paramref name="target"/>. An unreachable target throws and leaves the agent as it was.
    /// </summary>
    public void SetTarget(INode source, INode? target)
    {
        if (target == null) throw new NullReferenceException("Target can not be null. Use SetRandomTarget method for random navigation.");
        var solver = RequireSolver();
        // Plan first: a failed plan must not leave the agent half set up.
        solver.GetClosestPath(source, target, routeBuffer);
        path = routeBuffer;
        targetNode = target;
        distanceTraveledInCurrPath = 0f;
        agentState = AgentState.MovingToTarget;
        tempNode ??= new Node();
        tempNode.Position = Transform.Position;
        path.Push(tempNode);
        ProcessNextPath();
    }

    /// <summary>
    /// Walks a route that is not on the graph (queue spots, ad-hoc points): straight from where
    /// the agent stands to the top of <paramref name="route"/>, then through it to <paramref name="target"/>.
    /// The agent walks <paramref name="route"/> itself, popping it as it goes.
    /// </summary>
    public void SetDynamicTarget(Stack<INode> route, INode target)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(target);
        distanceTraveledInCurrPath = 0f;
        path = route;
        targetNode = target;
        agentState = AgentState.MovingToTarget;
        tempNode ??= new Node();
        tempNode.Position = Transform.Position;
        path.Push(tempNode);
        ProcessNextPath();
    }

    /// <summary>Walks from <paramref name="source"/> to a node drawn from the solver's random pool.</summary>
    public void SetRandomTarget(INode source)
    {
        var solver = RequireSolver();
        var target = solver.PickRandomTarget(source);
        solver.GetClosestPath(source, target, routeBuffer);
        path = routeBuffer;
        targetNode = target;
        agentState = AgentState.MovingToTarget;
        distanceTraveledInCurrPath = 0f;
        ProcessNextPath();
    }

    protected virtual void OnReachedToTarget()
    {
        targetNode = null;
        agentState = AgentState.ReachedToTarget;
    }

    protected override void Start()
    {
        LookDirection = Transform.Forward;
        xRotationValue = freezeRotationX ? 1 : 0;
        yRotationValue = freezeRotationY ? 1 : 0;
        zRotationValue = freezeRotationZ ? 1 : 0;
    }

    protected override void Update() => UpdateMovement(Time.DeltaTime);

    /// <summary>One frame of turning and walking over <paramref name="deltaTime"/> seconds.</summary>
    public void UpdateMovement(float deltaTime)
    {
        Turn(deltaTime);
        if (targetNode == null || currentNode == null || nextNode == null) return;
        // The frame's distance; spent even on a zero-length segment, so it carries on.
        var m = agentSpeed * deltaTime;
        // Time stands still (a paused or zero-length frame): nobody walks.
        if (!(m > 0f)) return;

        normalizedDir = Direction(currentNode.Position, nextNode.Position);
        var step = normalizedDir * m;
        if (currPathLength > distanceTraveledInCurrPath + m)
        {
            distanceTraveledInCurrPath += m;
            Transform.Position += step;
        }
        else
        {
            distanceTraveledInCurrPath = m - (currPathLength - distanceTraveledInCurrPath);
            ValidateAndSetupPath();
        }
        if (nextNode != null && currentNode != null) LookDirection = nextNode.Position - currentNode.Position;
    }

    private void Turn(float deltaTime)
    {
        if (!ShouldRotate) return;
        var look = LookDirection;
        var t = Transform;
        var rate = RotationSpeed * deltaTime;
        var frozen = (xRotationValue << 2) | (yRotationValue << 1) | zRotationValue;
        var above = t.Parent?.Rotation ?? Quaternion.Identity;
        // A turn depends only on the rotation, the parent's, the look, the rate and the frozen
        // axes. A character that has finished turning keeps the same look, and its rotation then
        // steps between the same two values frame after frame: those steps are taken from the
        // last two frames instead of being worked out again.
        if (!Same(look, knownLook) || !Same(rate, knownRate) || frozen != knownFrozen || !Same(above, knownAbove) || (t.Parent == null) != knownRoot)
        {
            turnsKnown = 0;
            knownLook = look;
            knownRate = rate;
            knownFrozen = frozen;
            knownAbove = above;
            knownRoot = t.Parent == null;
        }
        var before = t.LocalRotation;
        for (var i = 0; i < turnsKnown; i++)
        {
            if (!Same(before, turnedFrom[i])) continue;
            if (!Same(before, turnedTo[i])) t.LocalRotation = turnedTo[i];
            return;
        }
        TurnNow(look, rate);
        var after = t.LocalRotation;
        // Setting the rotation normalises it again; only a value that stays as it is can be set again as known.
        if (!Same(Quaternion.Normalize(after), after)) return;
        var slot = turnsKnown < turnedFrom.Length ? turnsKnown++ : nextKnownSlot;
        nextKnownSlot = (slot + 1) % turnedFrom.Length;
        turnedFrom[slot] = before;
        turnedTo[slot] = after;
    }

    private void TurnNow(Vector3 look, float rate)
    {
        if ((look - Transform.Forward).LengthSquared() < SameDirectionEpsilon) return;
        if (look != Vector3.Zero)
        {
            var goal = MathUtil.LookRotation(look, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, MathF.Min(rate, 1f));
        }
        if ((xRotationValue | yRotationValue | zRotationValue) != 0)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X * (1 - xRotationValue), e.Y * (1 - yRotationValue), e.Z * (1 - zRotationValue));
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    /// <summary>Sets up the next segment; false when the path is done (the last entry stays).</summary>
    protected bool ProcessNextPath()
    {
        if (path.Count <= 1)
        {
            currentNode = targetNode;
            return false;
        }
        currentNode = path.Pop();
        nextNode = path.Peek();
        currPathLength = Vector3.Distance(currentNode.Position, nextNode.Position);
        return true;
    }

    /// <summary>
    /// Called when a segment is finished with <see cref="distanceTraveledInCurrPath"/> holding the
    /// overshoot: moves on to the next segment, passing whole segments the overshoot covers, or
    /// reports arrival. On arrival the character stays where it stands.
    /// </summary>
    protected void ValidateAndSetupPath()
    {
        while (true)
        {
            if (!ProcessNextPath())
            {
                OnReachedToTarget();
                return;
            }
            normalizedDir = Direction(currentNode!.Position, nextNode!.Position);
            if (currPathLength > distanceTraveledInCurrPath)
            {
                Transform.Position = currentNode.Position + normalizedDir * distanceTraveledInCurrPath;
                return;
            }
            distanceTraveledInCurrPath -= currPathLength;
        }
    }

    private GraphSolver RequireSolver() =>
        graphSolver ?? throw new InvalidOperationException($"AgentBase: {GameObject.Name} has no GraphSolver to plan with");

    // Unit direction, or zero for a zero-length segment.
    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }
}
