using Engine;

namespace Veltro.GraphHelper;

/// <summary>
/// A hand-placed directed graph of way-points. Owns the node list, whose order is the nodes'
/// <see cref="MonoNode.Index"/> (0 … n−1, the invariant the solver relies on), and the editing
/// operations, which all work on <see cref="SelectedNodes"/>. Graphs are laid out while
/// authoring a scene and are not changed during play.
/// </summary>
public sealed class Graph : Component
{
    private readonly List<MonoNode> nodes = new();

    /// <summary>The nodes in index order.</summary>
    public IReadOnlyList<MonoNode> Nodes => nodes;

    public int NodeCount => nodes.Count;

    /// <summary>The current editing selection, in selection order.</summary>
    public List<MonoNode> SelectedNodes { get; } = new();

    /// <summary>Editing aid: the selected scene objects.</summary>
    public List<GameObject> SelectedGOs { get; } = new();

    // How nodes are drawn while authoring.
    public float HandleSize { get; set; } = 3f;

    public Color RandomTargetNodeColor { get; set; } = Color.White;

    public Color NonRandomTargetNodeColor { get; set; } = Color.White;

    public bool ShowNodes { get; set; } = true;

    /// <summary>The first node whose scene object is called <paramref name="nodeName"/>, or null.</summary>
    public MonoNode? FindNode(string nodeName)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i].GameObject.Name == nodeName) return nodes[i];
        return null;
    }

    /// <summary>A new node at the graph's origin, appended to the node list.</summary>
    public MonoNode CreateNode()
    {
        var n = nodes.Count;
        var go = new GameObject($"{GameObject.Name}-Node{n}", Transform);
        var node = go.AddComponent<MonoNode>();
        node.Graph = this;
        node.Index = n;
        nodes.Add(node);
        return node;
    }

    /// <summary>A node named and numbered like the next one, kept at its world placement, but not part of the node list.</summary>
    public MonoNode CreateFreeNode()
    {
        var n = nodes.Count;
        var go = new GameObject($"{GameObject.Name}-Node{n}");
        go.Transform.SetParent(Transform, true);
        var node = go.AddComponent<MonoNode>();
        node.Graph = this;
        node.Index = n;
        return node;
    }

    /// <summary>Restores Index = list position and the "-Node{i}" names after the list changed.</summary>
    public void UpdateNodesIndexes()
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            nodes[i].Index = i;
            nodes[i].GameObject.Name = $"{GameObject.Name}-Node{i}";
        }
    }

    /// <summary>A directed chain through the selection, in selection order.</summary>
    public void ConnectSelectedNodesOneDirectional()
    {
        for (var i = 0; i < SelectedNodes.Count - 1; i++)
            SelectedNodes[i].Connect(SelectedNodes[i + 1]);
    }

    /// <summary>Edges both ways between every pair of selected nodes.</summary>
    public void ConnectSelectedNodesWithEachother()
    {
        for (var i = 0; i < SelectedNodes.Count; i++)
            for (var j = 0; j < SelectedNodes.Count; j++)
                if (i != j) SelectedNodes[i].Connect(SelectedNodes[j]);
    }

    public void DisconnectSelectedNodesFromEachother()
    {
        for (var i = 0; i < SelectedNodes.Count; i++)
            for (var j = i + 1; j < SelectedNodes.Count; j++)
                SelectedNodes[i].RemoveNeighbour(SelectedNodes[j]);
    }

    /// <summary>Turns the edge between the first two selected nodes around.</summary>
    public void InvertDirection()
    {
        if (SelectedNodes.Count < 2)
        {
            Log.Error("Graph::InvertDirection(): select two nodes");
            return;
        }
        var a = SelectedNodes[0];
        var b = SelectedNodes[1];
        if (a.OutgoingList.Contains(b)) Flip(a, b);
        else if (b.OutgoingList.Contains(a)) Flip(b, a);
    }

    // Edge from → to becomes to → from.
    private static void Flip(MonoNode from, MonoNode to)
    {
        from.OutgoingList.Remove(to);
        if (!to.OutgoingList.Contains(from)) to.OutgoingList.Add(from);
        to.IncomingList.Remove(from);
        if (!from.IncomingList.Contains(to)) from.IncomingList.Add(to);
    }

    /// <summary>Deletes the last selected node with all its edges and renumbers the rest.</summary>
    public void RemoveSelectedNodeAndConnections()
    {
        if (SelectedNodes.Count == 0)
        {
            Log.Error("Graph::RemoveSelectedNodeAndConnections(): no node selected");
            return;
        }
        var node = SelectedNodes[^1];
        SelectedNodes.RemoveAt(SelectedNodes.Count - 1);
        for (var i = 0; i < node.OutgoingList.Count; i++)
            if (!MonoNode.TryToRemove(node.OutgoingList[i].IncomingList, node)) Log.Error("Trying to remove non existing node");
        for (var i = 0; i < node.IncomingList.Count; i++)
            if (!MonoNode.TryToRemove(node.IncomingList[i].OutgoingList, node)) Log.Error("Trying to remove non existing node");
        nodes.Remove(node);
        UpdateNodesIndexes();
        DestroyImmediate(node.GameObject);
    }
}
