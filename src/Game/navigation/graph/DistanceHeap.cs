using System.Runtime.CompilerServices;

namespace Veltro.GraphHelper;

/// <summary>
/// The solver's queue: a binary min-heap of node indexes keyed by their distance so far, with
/// decrease-key, over plain arrays. Ties go exactly as in the object-node priority queue the
/// routes were first computed with (going up, a parent of equal distance stays above; going
/// down, a child moves up only when strictly nearer, and of two equal children the right one),
/// so which of two equally long routes a table holds does not change.
/// </summary>
internal sealed class DistanceHeap
{
    private readonly float[] key;
    private readonly int[] heap;
    private readonly int[] slot;
    private int count;

    /// <param name="distances">The distances the heap orders by, one per node; read, never written.</param>
    public DistanceHeap(float[] distances)
    {
        key = distances;
        heap = new int[distances.Length + 1];
        slot = new int[distances.Length];
    }

    public int Count => count;

    public void Clear()
    {
        count = 0;
        Array.Clear(slot);
    }

    public bool Contains(int node) => slot[node] != 0;

    /// <summary>Adds a node at its current distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Enqueue(int node)
    {
        count++;
        heap[count] = node;
        slot[node] = count;
        Up(node);
    }

    /// <summary>Takes the nearest node out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Dequeue()
    {
        var top = heap[1];
        slot[top] = 0;
        if (count == 1)
        {
            count = 0;
            return top;
        }
        var last = heap[count];
        heap[1] = last;
        slot[last] = 1;
        count--;
        Down(last);
        return top;
    }

    /// <summary>Moves a node that is in the heap after its distance fell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Decreased(int node)
    {
        var parent = slot[node] >> 1;
        if (parent > 0 && key[node] < key[heap[parent]]) Up(node);
        else Down(node);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Up(int node)
    {
        var at = slot[node];
        var k = key[node];
        while (at > 1)
        {
            var parent = at >> 1;
            var p = heap[parent];
            if (key[p] <= k) break;
            heap[at] = p;
            slot[p] = at;
            at = parent;
        }
        heap[at] = node;
        slot[node] = at;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Down(int node)
    {
        var at = slot[node];
        var k = key[node];
        while (true)
        {
            var left = at * 2;
            if (left > count) break;
            var right = left + 1;
            int next;
            if (key[heap[left]] < k)
            {
                next = right > count || key[heap[left]] < key[heap[right]] ? left : right;
            }
            else
            {
                if (right > count || !(key[heap[right]] < k)) break;
                next = right;
            }
            var child = heap[next];
            heap[at] = child;
            slot[child] = at;
            at = next;
        }
        heap[at] = node;
        slot[node] = at;
    }
}
