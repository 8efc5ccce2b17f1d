/*
 * Stores streets as an undirected graph and answers nearest-place and shortest-path questions on
 * it. AddEdge creates the junctions through AddNode, which merges ends that round to the same
 * centimetre. NearestNode and InsertPoint look only at the largest connected part, so ids they
 * return can reach each other. That part is cached at the first lookup and AddEdge does not clear
 * it, so add the streets before asking for places.
 */
using NetTopologySuite.Geometries;

namespace CityWalk.ContentPackBuilder.Town;

/// <summary>The walkable street network: nodes at street junctions, edges carrying their geometry.</summary>
public sealed class StreetGraph
{
    /// <summary>
    /// A node id is the position in both _nodes and _edges, so the two lists must grow together.
    /// </summary>
    private readonly List<Coordinate> _nodes = [];
    private readonly List<List<Edge>> _edges = [];
    private readonly Dictionary<(long, long), int> _index = [];

    /// <summary>
    /// Path runs from From to To with both ends included, and Length is measured along it, not
    /// straight across.
    /// </summary>
    public sealed record Edge(int From, int To, double Length, Coordinate[] Path, string StreetName);

    public int NodeCount => _nodes.Count;
    public Coordinate Node(int id) => _nodes[id];
    public IReadOnlyList<Edge> EdgesOf(int id) => _edges[id];

    public int AddNode(Coordinate c)
    {
        // Rounds to whole centimetres: x values 12.341 and 12.344 both give 1234 and share a node.
        var key = ((long)Math.Round(c.X * 100), (long)Math.Round(c.Y * 100));
        if (_index.TryGetValue(key, out var id)) return id;
        id = _nodes.Count;
        _nodes.Add(new Coordinate(c.X, c.Y));
        _edges.Add([]);
        _index[key] = id;
        return id;
    }

    public void AddEdge(Coordinate[] path, string streetName)
    {
        if (path.Length < 2) return;
        var a = AddNode(path[0]);
        var b = AddNode(path[^1]);
        // A path that returns to its starting node adds no edge, so no edge has equal ends.
        if (a == b) return;
        var length = 0.0;
        for (var i = 1; i < path.Length; i++) length += path[i - 1].Distance(path[i]);
        // Each street is stored twice, once per direction, with the path reversed for the way
        // back.
        _edges[a].Add(new Edge(a, b, length, path, streetName));
        _edges[b].Add(new Edge(b, a, length, path.Reverse().ToArray(), streetName));
    }

    /// <summary>
    /// Splits the street edge nearest to (x, y) at the foot of the perpendicular and returns the new
    /// node (or an existing node within a metre), so a route can pass exactly by a place mid-street.
    /// </summary>
    public int InsertPoint(double x, double y)
    {
        var component = LargestComponent();
        Edge? best = null;
        var bestIndex = 0;
        var bestDistance = double.MaxValue;
        var bestFoot = new Coordinate();
        for (var n = 0; n < _nodes.Count; n++)
        {
            if (!component.Contains(n)) continue;
            foreach (var e in _edges[n])
            {
                // Looks at one of the two directions only; equal ids cannot occur here.
                if (e.From > e.To) continue;
                for (var i = 1; i < e.Path.Length; i++)
                {
                    var foot = Foot(e.Path[i - 1], e.Path[i], x, y);
                    var d = Math.Pow(foot.X - x, 2) + Math.Pow(foot.Y - y, 2);
                    // bestIndex is the end point of the nearest segment, which is where the path
                    // is cut below.
                    if (d < bestDistance) { bestDistance = d; best = e; bestIndex = i; bestFoot = foot; }
                }
            }
        }
        if (best == null) throw new InvalidOperationException("The street graph has no edges");
        if (bestFoot.Distance(_nodes[best.From]) < 1) return best.From;
        if (bestFoot.Distance(_nodes[best.To]) < 1) return best.To;
        // Both directions have to go, or routes could still skip the new node. The reverse edge
        // holds its own array, so it is matched by point count and end point instead of by
        // reference.
        _edges[best.From].RemoveAll(e => e.To == best.To && ReferenceEquals(e.Path, best.Path));
        _edges[best.To].RemoveAll(e => e.To == best.From && e.Path.Length == best.Path.Length && e.Path[0].Equals2D(best.Path[^1]));
        // With four points and bestIndex 2, the halves are p0, p1, foot and foot, p2, p3.
        var first = best.Path.Take(bestIndex).Append(bestFoot).ToArray();
        var second = new[] { bestFoot }.Concat(best.Path.Skip(bestIndex)).ToArray();
        AddEdge(first, best.StreetName);
        AddEdge(second, best.StreetName);
        // The new node is missing from the cached set, so the next lookup must rebuild it.
        _largest = null;
        // AddEdge has already stored this point, so AddNode only finds its id.
        return AddNode(bestFoot);
    }

    private static Coordinate Foot(Coordinate a, Coordinate b, double x, double y)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var length = dx * dx + dy * dy;
        // length is the squared length. Clamping keeps the foot on the segment: from (0,0) to
        // (10,0), the point (13,4) gives 1.3, cut to 1, so the foot is (10,0). A segment without
        // length gives its start.
        var t = length == 0 ? 0 : Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy) / length, 0, 1);
        return new Coordinate(a.X + t * dx, a.Y + t * dy);
    }

    /// <summary>The node nearest to (x, y) that belongs to the largest connected part of the network.</summary>
    public int NearestNode(double x, double y)
    {
        var component = LargestComponent();
        // Stays -1 when the graph has no nodes.
        var best = -1;
        var bestDistance = double.MaxValue;
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (!component.Contains(i)) continue;
            var d = Math.Pow(_nodes[i].X - x, 2) + Math.Pow(_nodes[i].Y - y, 2);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private HashSet<int>? _largest;

    /// <summary>
    /// Flood-fills from each unvisited node and keeps the biggest part; on equal size the first
    /// found stays. Nodes are marked when pushed, so none is pushed twice.
    /// </summary>
    private HashSet<int> LargestComponent()
    {
        if (_largest != null) return _largest;
        var seen = new int[_nodes.Count];
        Array.Fill(seen, -1);
        var best = new HashSet<int>();
        for (var start = 0; start < _nodes.Count; start++)
        {
            if (seen[start] >= 0) continue;
            var part = new HashSet<int> { start };
            var stack = new Stack<int>();
            stack.Push(start);
            seen[start] = start;
            while (stack.Count > 0)
            {
                foreach (var e in _edges[stack.Pop()])
                {
                    if (seen[e.To] >= 0) continue;
                    seen[e.To] = start;
                    part.Add(e.To);
                    stack.Push(e.To);
                }
            }
            if (part.Count > best.Count) best = part;
        }
        return _largest = best;
    }

    /// <summary>Shortest walk as a coordinate path (Dijkstra; ties broken by node id so it is repeatable).</summary>
    public List<Coordinate> ShortestPath(int from, int to)
    {
        var distance = new double[_nodes.Count];
        var previous = new Edge?[_nodes.Count];
        Array.Fill(distance, double.PositiveInfinity);
        distance[from] = 0;
        var queue = new PriorityQueue<int, (double, int)>();
        queue.Enqueue(from, (0, from));
        while (queue.TryDequeue(out var node, out var priority))
        {
            // The queue cannot lower a priority, so an improved node is queued again; this skips
            // its outdated entries.
            if (priority.Item1 > distance[node]) continue;
            if (node == to) break;
            foreach (var e in _edges[node])
            {
                var d = distance[node] + e.Length;
                if (d >= distance[e.To]) continue;
                distance[e.To] = d;
                previous[e.To] = e;
                queue.Enqueue(e.To, (d, e.To));
            }
        }
        if (double.IsPositiveInfinity(distance[to])) throw new InvalidOperationException($"No street path from node {from} to node {to}");
        var edges = new List<Edge>();
        // Follows the stored edges back from the goal, hence the Reverse. When from equals to, the
        // loop does nothing and the path is a single point.
        for (var n = to; n != from; n = previous[n]!.From) edges.Add(previous[n]!);
        edges.Reverse();
        var path = new List<Coordinate> { _nodes[from] };
        // Each edge starts where the previous one ended, so its first point is skipped.
        foreach (var e in edges) path.AddRange(e.Path.Skip(1));
        return path;
    }
}
