/*
 * Builds a small demo world from the graphs in scenes/NavDemo.json and lets characters walk on it.
 * NavigationDemoScene.Build draws the loaded graphs, then puts up to four walkers on the one named
 * CustomerGraph and a test agent on the one named WorkerGraph; a graph that is not found only
 * leaves out its characters. The walkers share one GraphSolver. After that the components run by
 * themselves: DemoWanderer waits at a node, trades goods there and picks its next target, while
 * WalkAnimationDriver reads the agent's state each frame and switches between walking and idle.
 */
using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// A look at the navigation pieces: the demo layout's graphs drawn as markers and edges,
/// a few walkers wandering the customer graph, and the test agent on the worker graph
/// (click: along the graph; Shift+click: to a random cube).
/// </summary>
public static class NavigationDemoScene
{
    public const string Name = "NavDemo";
    public const string LayoutPath = "scenes/NavDemo.json";

    private static readonly Color Floor = new(0.86f, 0.84f, 0.78f);
    private static readonly Color Edge = new(0.45f, 0.50f, 0.60f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = new Color(0.62f, 0.80f, 0.96f);
        cam.Transform.Position = new Vector3(0f, 15f, -15f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.FromEuler(55f, -35f, 0f);
        ShapeRenderer.Add(new GameObject("Floor"), Shape.Box, Floor, new Vector3(40f, 0.2f, 30f), new Vector3(0f, -0.1f, 0f));

        var world = new GameObject("Navigation");
        var graphs = GraphLayoutLoader.Load(LayoutPath, world.Transform);
        foreach (var graph in graphs.Graphs) DrawGraph(graph);

        var customers = graphs.Find("CustomerGraph");
        if (customers != null)
        {
            var solver = new GraphSolver(customers);
            solver.GenerateRandomTargetList(0);
            var colours = new[] { new Color(0.95f, 0.55f, 0.30f), new Color(0.55f, 0.80f, 0.40f), new Color(0.70f, 0.50f, 0.85f), new Color(0.95f, 0.80f, 0.30f) };
            // Stops at the shorter of nodes and colours, so two walkers never start on the same
            // list entry: three nodes give three walkers, with speeds 2.5, 3 and 3.5.
            for (var i = 0; i < customers.NodeCount && i < colours.Length; i++)
            {
                var walker = MakeCharacter<DemoWanderer>($"Walker {i}", colours[i]);
                walker.GraphSolver = solver;
                walker.AgentSpeed = 2.5f + 0.5f * i;
                walker.Transform.Position = customers.Nodes[i].Position;
                // DemoWanderer.Update does nothing without a current node, so the walker must be
                // told which node it was placed on.
                walker.SetCurrentNode(customers.Nodes[i]);
            }
        }

        var workers = graphs.Find("WorkerGraph");
        // The spawner gets the first and the last node as source and target; with fewer than two
        // nodes these would be the same one.
        if (workers != null && workers.NodeCount > 1)
        {
            var agent = MakeCharacter<TestAgent>("Test agent", new Color(0.30f, 0.55f, 0.92f));
            agent.Transform.Position = workers.Nodes[0].Position;
            var spawner = new GameObject("Test agent spawner").AddComponent<TestAgentSpawner>();
            spawner.TestAgent = agent;
            spawner.SourceNode = workers.Nodes[0];
            spawner.TargetNode = workers.Nodes[^1];
        }
    }

    private static void DrawGraph(Graph graph)
    {
        foreach (var node in graph.Nodes)
        {
            var colour = node.CanBeRandomTarget ? graph.RandomTargetNodeColor : graph.NonRandomTargetNodeColor;
            if (!node.CanBeRandomTarget) colour = new Color(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f);
            ShapeRenderer.Add(node.GameObject, Shape.Cylinder, colour, new Vector3(0.5f, 0.05f, 0.5f), new Vector3(0f, 0.03f, 0f));
            foreach (var to in node.OutgoingList)
            {
                var from = node.Position;
                var d = to.Position - from;
                var length = d.Length();
                // Nodes on the same spot give no direction: normalising a zero vector yields NaN,
                // which would spoil the strip's position.
                if (length < 1e-3f) continue;
                // A thin strip from node to node, shifted right of its direction so two-way edges show as two strips.
                var strip = new GameObject($"{node} -> {to}", graph.Transform);
                // For an edge along +Z the cross product gives +X, for the way back -X. Each strip
                // moves by 0.12, so the two of a pair lie 0.24 apart.
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d)) * 0.12f;
                strip.Transform.Position = from + d * 0.5f + side + new Vector3(0f, 0.02f, 0f);
                strip.Transform.Rotation = MathUtil.LookRotation(d);
                // Half a unit shorter than the edge: between nodes 4 apart the strip is 3.5 long
                // and ends 0.25 before each node's centre.
                ShapeRenderer.Add(strip, Shape.Box, Edge, new Vector3(0.08f, 0.02f, length - 0.5f));
                // The offset runs along the strip's own Z, which the rotation has turned towards
                // the target. With nodes 4 apart the cone sits 1.6 from the middle, 0.4 before the
                // target node, and so shows the edge's direction.
                ShapeRenderer.Add(strip, Shape.Cone, Edge, new Vector3(0.22f, 0.02f, 0.3f), new Vector3(0f, 0f, length * 0.5f - 0.4f));
            }
        }
    }

    /// <summary>A capsule-and-box character with hip and shoulder pivots that the walk animation swings.</summary>
    private static T MakeCharacter<T>(string name, Color shirt) where T : AgentBase, new()
    {
        var go = new GameObject(name);
        var agent = go.AddComponent<T>();
        agent.FreezeRotationX = true;
        agent.FreezeRotationZ = true;
        var model = new GameObject("Model", go.Transform);
        var skin = new Color(1f, 0.85f, 0.72f);
        var trousers = new Color(0.25f, 0.28f, 0.38f);
        ShapeRenderer.Add(model, Shape.Capsule, shirt, new Vector3(0.6f, 0.42f, 0.45f), new Vector3(0f, 1.05f, 0f));
        ShapeRenderer.Add(model, Shape.Sphere, skin, new Vector3(0.45f), new Vector3(0f, 1.62f, 0f));
        ShapeRenderer.Add(model, Shape.Sphere, new Color(0.15f, 0.15f, 0.2f), new Vector3(0.07f), new Vector3(-0.09f, 1.66f, 0.2f));
        ShapeRenderer.Add(model, Shape.Sphere, new Color(0.15f, 0.15f, 0.2f), new Vector3(0.07f), new Vector3(0.09f, 1.66f, 0.2f));
        // The limb names come from CharacterAnimationController's constants, so the model and the
        // animation code keep the same names.
        Limb(model, CharacterAnimationController.LeftLegName, new Vector3(-0.14f, 0.7f, 0f), trousers, 0.7f);
        Limb(model, CharacterAnimationController.RightLegName, new Vector3(0.14f, 0.7f, 0f), trousers, 0.7f);
        Limb(model, CharacterAnimationController.LeftArmName, new Vector3(-0.38f, 1.32f, 0f), shirt, 0.55f);
        Limb(model, CharacterAnimationController.RightArmName, new Vector3(0.38f, 1.32f, 0f), shirt, 0.55f);

        var animator = go.AddComponent<Animator>();
        var animation = go.AddComponent<CharacterAnimationController>();
        animation.AnimationRelatedGos = [model];
        var stack = new GameObject("Stack", go.Transform).AddComponent<StackController>();
        stack.Transform.LocalPosition = new Vector3(0f, 0.95f, -0.42f);
        stack.YLen = 6;
        stack.Setup(null);
        animation.Setup(new StackHolder(stack), animator);
        // Its Start looks for the agent and the animation controller on its own object, so it has
        // to sit here and not on the child model.
        go.AddComponent<WalkAnimationDriver>();
        return agent;
    }

    /// <summary>
    /// The limb's object sits at the joint and its box is centred half a length below, so turning
    /// the object swings the limb from its top end. A leg with its pivot at 0.7 and a length of 0.7
    /// just reaches the ground.
    /// </summary>
    private static void Limb(GameObject model, string name, Vector3 pivot, Color colour, float length)
    {
        var limb = new GameObject(name, model.Transform);
        limb.Transform.LocalPosition = pivot;
        ShapeRenderer.Add(limb, Shape.Box, colour, new Vector3(0.16f, length, 0.18f), new Vector3(0f, -length * 0.5f, 0f));
    }

    /// <summary>
    /// Wraps a bare stack, because the animation controller's Setup takes a stack holder.
    /// </summary>
    private sealed class StackHolder(StackController stack) : IStackHolder
    {
        public StackController StackController { get; set; } = stack;
    }
}

/// <summary>
/// Demo walker: on arrival, picks up goods at the node into its carried stack (or drops the
/// top one there), waits a moment and sets off to a random target.
/// </summary>
public sealed class DemoWanderer : AgentBase
{
    private static readonly ItemType[] Goods = [ItemType.Book, ItemType.Toy, ItemType.DVD];

    /// <summary>
    /// Seconds left before the walker trades and leaves. It runs down only while the walker stands
    /// at its target, and is drawn anew before each departure.
    /// </summary>
    private float wait;
    /// <summary>
    /// Looked up among the children in Start; when there is none, the walker still wanders but
    /// trades nothing.
    /// </summary>
    private StackController? stack;

    protected override void Start()
    {
        base.Start();
        wait = Rand.Range(0.2f, 1.5f);
        // Starting as arrived makes Update count down and trade at the node where the walker was
        // placed, before its first walk.
        agentState = AgentState.ReachedToTarget;
        stack = GetComponentInChildren<StackController>();
    }

    /// <summary>
    /// With fewer than 4 items the walker picks up; from 4 on it does so with a chance of 0.6, and
    /// otherwise drops the top item. A full stack of 4 or more always drops, so the load keeps
    /// going up and down.
    /// </summary>
    private void TradeAt(INode node)
    {
        if (stack == null) return;
        if (stack.ItemCount < 4 || (Rand.Value < 0.6f && !stack.IsFull))
        {
            // Fullness is checked again before each item, since the one just added may have taken
            // the last place.
            for (var i = Rand.Range(1, 3); i > 0 && !stack.IsFull; i--)
            {
                var item = Item.SpawnItem(Goods[Rand.Range(0, Goods.Length)], node.Position + new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
                if (item != null) stack.Add(item, null, true);
            }
            return;
        }
        var top = stack.Remove();
        // A MonoNode has a transform the item can be sent to, and the callback then returns it to
        // the pool. For other nodes there is nothing to aim at, so the item goes back at once.
        if (top != null && node is MonoNode mono) top.SetTarget(mono.Transform, () => ObjectPool.Return(top.GameObject), true);
        else if (top != null) ObjectPool.Return(top.GameObject);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsReachedToTarget() || graphSolver == null || currentNode == null) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = Rand.Range(0.5f, 2f);
        // Trading comes before the new target is set, so the goods change hands at the node where
        // the walker still stands.
        TradeAt(currentNode);
        SetRandomTarget(currentNode);
    }
}

/// <summary>Keeps an agent's walk animation in step with its walking.</summary>
public sealed class WalkAnimationDriver : Component
{
    private AgentBase? agent;
    private CharacterAnimationController? animation;
    /// <summary>
    /// The animation last asked for; false at first, which matches the Idle call in Start.
    /// </summary>
    private bool walking;

    protected override void Start()
    {
        agent = GetComponent<AgentBase>();
        animation = GetComponent<CharacterAnimationController>();
        animation?.Idle();
    }

    protected override void Update()
    {
        if (agent == null || animation == null) return;
        // The moving state alone is not enough: without a target node the agent is shown idle.
        var now = agent.AgentState == AgentState.MovingToTarget && agent.TargetNode != null;
        // Walk and Idle are called only when the answer changes, not on every frame.
        if (now == walking) return;
        walking = now;
        if (walking) animation.Walk();
        else animation.Idle();
    }
}
