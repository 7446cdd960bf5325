using System.Numerics;
using Engine;
using Veltro.GraphHelper;

namespace Veltro.Controllers;

/// <summary>
/// Scene tool for trying out a graph: a click sends the test agent from <see cref="SourceNode"/>
/// to <see cref="TargetNode"/> along the graph; a click with Shift held (the desktop's secondary
/// click) drops a cube at a random point and sends the agent straight there.
/// </summary>
public class TestAgentSpawner : Component
{
    private GameObject? targetCube;

    public GraphSolver? GraphSolver { get; private set; }

    public TestAgent? TestAgent { get; set; }

    public MonoNode? SourceNode { get; set; }

    public MonoNode? TargetNode { get; set; }

    /// <summary>The cube of the last random point, if any.</summary>
    public GameObject? TargetCube => targetCube;

    protected override void Start()
    {
        var graph = SourceNode?.Graph;
        if (graph == null || TestAgent == null)
        {
            Log.Error("TestAgentSpawner::Start(): pick a test agent and a source node on a graph");
            return;
        }
        GraphSolver = new GraphSolver(graph);
        TestAgent.Initialize(GraphSolver);
        TestAgent.SetCurrentNode(SourceNode!);
    }

    protected override void Update()
    {
        if (!Input.PointerDown || Input.IsPointerOverUi) return;
        if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) SendToRandomPoint();
        else SendToTarget();
    }

    /// <summary>Primary click: along the graph from the source node to the target node.</summary>
    public void SendToTarget()
    {
        DestroyCube();
        if (TestAgent == null || SourceNode == null || TargetNode == null || GraphSolver == null) return;
        try
        {
            TestAgent.SetTarget(SourceNode, TargetNode);
        }
        catch (KeyNotFoundException e)
        {
            Log.Error("TestAgentSpawner::SendToTarget(): " + e.Message);
        }
    }

    /// <summary>Secondary click: straight to a cube at a random point.</summary>
    public void SendToRandomPoint()
    {
        DestroyCube();
        if (TestAgent == null) return;
        var point = new Vector3(Rand.Range(-20f, -5f), 1f, Rand.Range(5f, 20f));
        targetCube = new GameObject("TargetCube");
        targetCube.Transform.Position = point;
        ShapeRenderer.Add(targetCube, Shape.Box, Color.Yellow, new Vector3(0.5f));
        var spot = new Node(point);
        var route = new Stack<INode>(1);
        route.Push(spot);
        TestAgent.SetDynamicTarget(route, spot);
    }

    private void DestroyCube()
    {
        if (targetCube == null) return;
        Destroy(targetCube);
        targetCube = null;
    }
}
