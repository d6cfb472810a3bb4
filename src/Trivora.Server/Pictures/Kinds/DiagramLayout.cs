using System.Globalization;
using SkiaSharp;

namespace Trivora.Server.Pictures.Kinds;

/// <summary>
/// Where the boxes and arrows of a diagram go. Boxes sit in layers (a source first, each arrow
/// going at least one layer on), so every arrow runs through the free band between two layers and
/// never behind a box: an arrow that skips layers passes the layers between through a slot of its
/// own. A tree hangs from its root with each parent centred over its children (a binary tree of
/// numbers keeps smaller children to the left, so a search tree reads as one); a short chain reads
/// left to right, a long one snakes down the card.
/// </summary>
internal sealed class DiagramLayout
{
    public required List<string> Names { get; init; }
    public required SKRect[] Boxes { get; init; }
    /// <summary>Each arrow as a cubic path from its source's box edge to its target's box edge.</summary>
    public required List<(int From, int To, SKPath Path, SKPoint End, SKPoint Direction)> Arrows { get; init; }

    public static DiagramLayout Compute(IReadOnlyList<string> items, SKRect area)
    {
        var names = new List<string>();
        var edges = new List<(int From, int To)>();
        foreach (var item in items)
        {
            var parts = item.Split('>', StringSplitOptions.TrimEntries);
            for (int k = 0; k + 1 < parts.Length; k++)
            {
                int a = Index(parts[k]), b = Index(parts[k + 1]);
                if (a != b && !edges.Contains((a, b)))
                    edges.Add((a, b));
            }
        }
        int n = names.Count;
        var forward = BreakCycles(n, edges);
        var layer = Layers(n, forward);
        int layerCount = layer.DefaultIfEmpty(0).Max() + 1;

        if (IsPath(n, edges) && n > 6)
            return Snake(names, edges, area);

        // Long arrows get a waypoint in every layer they pass, so ordering keeps them in slots of their own.
        var order = new List<List<int>>();
        for (int l = 0; l < layerCount; l++)
            order.Add([]);
        for (int v = 0; v < n; v++)
            order[layer[v]].Add(v);
        var chains = new List<List<int>>(); // per edge: node, waypoints..., node (layer order)
        int next = n;
        var nodeLayer = new List<int>(layer);
        foreach (var (a, b, _) in forward)
        {
            var chain = new List<int> { a };
            for (int l = layer[a] + 1; l < layer[b]; l++)
            {
                order[l].Add(next);
                nodeLayer.Add(l);
                chain.Add(next++);
            }
            chain.Add(b);
            chains.Add(chain);
        }
        int total = next;
        var ups = new List<int>[total];
        var downs = new List<int>[total];
        for (int v = 0; v < total; v++)
        {
            ups[v] = [];
            downs[v] = [];
        }
        foreach (var chain in chains)
        {
            for (int k = 0; k + 1 < chain.Count; k++)
            {
                downs[chain[k]].Add(chain[k + 1]);
                ups[chain[k + 1]].Add(chain[k]);
            }
        }

        var cross = new double[total];
        bool tree = IsTree(n, edges, out int root);
        if (tree)
            TreeSlots(root, names, edges, cross);
        else
            OrderByBarycentre(order, ups, downs, cross);

        int widest = tree ? (int)Math.Ceiling(cross.Take(n).Max() + 1) : order.Max(o => o.Count);
        bool across = !tree && layerCount >= widest;
        float layerLength = across ? area.Width : area.Height, crossLength = across ? area.Height : area.Width;
        float band = layerLength / layerCount, slot = crossLength / Math.Max(1, widest);
        float thick = across ? Math.Min(band * 0.7f, 230) : Math.Min(band * 0.5f, 96);
        float wide = across ? Math.Min(slot * 0.6f, 110) : Math.Min(slot * 0.82f, 220);
        SKPoint Centre(int v)
        {
            double c = tree ? cross[v] + 0.5 : cross[v] + (widest - order[nodeLayer[v]].Count) / 2.0 + 0.5;
            float along = (across ? area.Left : area.Top) + band * (nodeLayer[v] + 0.5f);
            float at = (across ? area.Top : area.Left) + slot * (float)c;
            return across ? new SKPoint(along, at) : new SKPoint(at, along);
        }
        var boxes = new SKRect[n];
        for (int v = 0; v < n; v++)
        {
            var c = Centre(v);
            float w = across ? thick : wide, h = across ? wide : thick;
            boxes[v] = new SKRect(c.X - w / 2, c.Y - h / 2, c.X + w / 2, c.Y + h / 2);
        }

        var arrows = new List<(int, int, SKPath, SKPoint, SKPoint)>();
        for (int e = 0; e < forward.Count; e++)
        {
            var chain = chains[e];
            bool reversed = forward[e].Reversed;
            // Leave each box by the side facing the next layer; pass waypoints straight through their layer.
            var points = new List<SKPoint>();
            for (int k = 0; k < chain.Count; k++)
            {
                var c = Centre(chain[k]);
                float half = chain[k] < n ? thick / 2 : 0;
                if (k > 0)
                    points.Add(Shift(c, -half));
                if (k < chain.Count - 1)
                    points.Add(Shift(c, half));
            }
            if (reversed)
                points.Reverse();
            var path = new SKPath();
            path.MoveTo(points[0]);
            for (int k = 0; k + 1 < points.Count; k += 2)
            {
                var p = points[k];
                var q = points[k + 1];
                var mid = across ? new SKPoint((p.X + q.X) / 2, 0) : new SKPoint(0, (p.Y + q.Y) / 2);
                var c1 = across ? new SKPoint(mid.X, p.Y) : new SKPoint(p.X, mid.Y);
                var c2 = across ? new SKPoint(mid.X, q.Y) : new SKPoint(q.X, mid.Y);
                path.CubicTo(c1, c2, q);
                if (k + 2 < points.Count)
                    path.LineTo(points[k + 2]);
            }
            var end = points[^1];
            var before = points[^2];
            var d = across ? new SKPoint(Math.Sign(end.X - before.X), 0) : new SKPoint(0, Math.Sign(end.Y - before.Y));
            var (from, to) = reversed ? (forward[e].To, forward[e].From) : (forward[e].From, forward[e].To);
            arrows.Add((from, to, path, end, d));
        }
        return new DiagramLayout { Names = names, Boxes = boxes, Arrows = arrows };

        SKPoint Shift(SKPoint c, float by) => across ? new SKPoint(c.X + by, c.Y) : new SKPoint(c.X, c.Y + by);

        int Index(string name)
        {
            int i = names.IndexOf(name);
            if (i >= 0)
                return i;
            names.Add(name);
            return names.Count - 1;
        }
    }

    /// <summary>The edges with every arrow that closes a cycle turned round, so layers can be counted.</summary>
    private static List<(int From, int To, bool Reversed)> BreakCycles(int n, List<(int From, int To)> edges)
    {
        var state = new int[n]; // 0 unseen, 1 on the path, 2 done
        var back = new HashSet<(int, int)>();
        for (int v = 0; v < n; v++)
            Visit(v);
        return [.. edges.Select(e => back.Contains(e) ? (e.To, e.From, true) : (e.From, e.To, false))];

        void Visit(int v)
        {
            if (state[v] != 0)
                return;
            state[v] = 1;
            foreach (var e in edges.Where(e => e.From == v))
            {
                if (state[e.To] == 1)
                    back.Add(e);
                else
                    Visit(e.To);
            }
            state[v] = 2;
        }
    }

    /// <summary>Longest-path layers: a box with no arrow in comes first, each arrow goes one layer on or more.</summary>
    private static int[] Layers(int n, List<(int From, int To, bool Reversed)> acyclic)
    {
        var layer = new int[n];
        for (int round = 0; round < n; round++)
        {
            bool moved = false;
            foreach (var (a, b, _) in acyclic)
            {
                if (layer[b] < layer[a] + 1)
                {
                    layer[b] = layer[a] + 1;
                    moved = true;
                }
            }
            if (!moved)
                break;
        }
        return layer;
    }

    private static bool IsPath(int n, List<(int From, int To)> edges) =>
        edges.Count == n - 1
        && Enumerable.Range(0, n).All(v => edges.Count(e => e.From == v) <= 1 && edges.Count(e => e.To == v) <= 1)
        && Enumerable.Range(0, n).Count(v => edges.All(e => e.To != v)) == 1;

    private static bool IsTree(int n, List<(int From, int To)> edges, out int root)
    {
        root = -1;
        if (n < 3 || edges.Count != n - 1 || Enumerable.Range(0, n).Any(v => edges.Count(e => e.To == v) > 1))
            return false;
        var roots = Enumerable.Range(0, n).Where(v => edges.All(e => e.To != v)).ToList();
        if (roots.Count != 1)
            return false;
        root = roots[0];
        // A tree worth drawing as one branches somewhere; a bare chain reads better left to right.
        return Enumerable.Range(0, n).Any(v => edges.Count(e => e.From == v) > 1);
    }

    /// <summary>Slots across the card for a tree: leaves one slot apart, parents over their children.</summary>
    private static void TreeSlots(int root, List<string> names, List<(int From, int To)> edges, double[] cross)
    {
        bool numericBinary = names.All(s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            && Enumerable.Range(0, names.Count).All(v => edges.Count(e => e.From == v) <= 2);
        double nextLeaf = 0;
        Place(root);

        double Value(int v) => double.Parse(names[v], CultureInfo.InvariantCulture);

        void Place(int v)
        {
            var children = edges.Where(e => e.From == v).Select(e => e.To).ToList();
            if (children.Count == 0)
            {
                cross[v] = nextLeaf++;
                return;
            }
            if (numericBinary)
            {
                children.Sort((a, b) => Value(a).CompareTo(Value(b)));
                if (children.Count == 1)
                {
                    // The missing child keeps its side of the parent empty.
                    bool left = Value(children[0]) < Value(v);
                    if (!left)
                        nextLeaf += 0.5;
                    Place(children[0]);
                    cross[v] = cross[children[0]] + (left ? 0.5 : -0.5);
                    if (left)
                        nextLeaf += 0.5;
                    return;
                }
            }
            foreach (int child in children)
                Place(child);
            cross[v] = (cross[children[0]] + cross[children[^1]]) / 2;
        }
    }

    /// <summary>A few sweeps of the barycentre heuristic: each box moves towards the mean slot of its neighbours.</summary>
    private static void OrderByBarycentre(List<List<int>> order, List<int>[] ups, List<int>[] downs, double[] cross)
    {
        void Number()
        {
            foreach (var row in order)
            {
                for (int k = 0; k < row.Count; k++)
                    cross[row[k]] = k;
            }
        }
        Number();
        for (int sweep = 0; sweep < 6; sweep++)
        {
            bool down = sweep % 2 == 0;
            var rows = down ? order.Skip(1) : Enumerable.Reverse(order).Skip(1);
            foreach (var row in rows)
            {
                var keys = row.ToDictionary(v => v, v =>
                {
                    var near = down ? ups[v] : downs[v];
                    return near.Count == 0 ? cross[v] : near.Average(u => cross[u]);
                });
                var sorted = row.OrderBy(v => keys[v]).ThenBy(v => cross[v]).ToList();
                row.Clear();
                row.AddRange(sorted);
                for (int k = 0; k < row.Count; k++)
                    cross[row[k]] = k;
            }
        }
        Number();
    }

    /// <summary>A long chain in reading order, snaking down the card; each turn drops straight down.</summary>
    private static DiagramLayout Snake(List<string> names, List<(int From, int To)> edges, SKRect area)
    {
        int n = names.Count;
        var sequence = new List<int> { Enumerable.Range(0, n).First(v => edges.All(e => e.To != v)) };
        while (edges.FirstOrDefault(e => e.From == sequence[^1]) is { } e && e != default)
            sequence.Add(e.To);
        int perRow = 4, rows = (n + perRow - 1) / perRow;
        float cellW = area.Width / perRow, cellH = area.Height / rows;
        float boxW = Math.Min(cellW * 0.72f, 220), boxH = Math.Min(cellH * 0.5f, 96);
        var boxes = new SKRect[n];
        for (int i = 0; i < n; i++)
        {
            int row = i / perRow, col = row % 2 == 0 ? i % perRow : perRow - 1 - i % perRow;
            var c = new SKPoint(area.Left + cellW * (col + 0.5f), area.Top + cellH * (row + 0.5f));
            boxes[sequence[i]] = new SKRect(c.X - boxW / 2, c.Y - boxH / 2, c.X + boxW / 2, c.Y + boxH / 2);
        }
        var arrows = new List<(int, int, SKPath, SKPoint, SKPoint)>();
        foreach (var (a, b) in edges)
        {
            SKRect p = boxes[a], q = boxes[b];
            SKPoint start, end, d;
            if (Math.Abs(p.MidY - q.MidY) < 1)
            {
                int s = Math.Sign(q.MidX - p.MidX);
                start = new SKPoint(s > 0 ? p.Right : p.Left, p.MidY);
                end = new SKPoint(s > 0 ? q.Left : q.Right, q.MidY);
                d = new SKPoint(s, 0);
            }
            else
            {
                start = new SKPoint(p.MidX, p.Bottom);
                end = new SKPoint(q.MidX, q.Top);
                d = new SKPoint(0, 1);
            }
            var path = new SKPath();
            path.MoveTo(start);
            path.LineTo(end);
            arrows.Add((a, b, path, end, d));
        }
        return new DiagramLayout { Names = names, Boxes = boxes, Arrows = arrows };
    }
}
