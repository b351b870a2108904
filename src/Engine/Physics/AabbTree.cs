namespace Engine.Physics;

/// <summary>
/// The broad phase: a binary tree of boxes over items (indices the owner gives), built top down
/// by splitting at the median along the wider axis. Items that move are refitted in place (their
/// leaf and its ancestors grow or shrink); after many refits, or when items come or go, the owner
/// rebuilds. Queries walk only the branches whose boxes the ray or box reaches.
/// </summary>
internal sealed class AabbTree
{
    private Node[] _nodes = new Node[32];
    private int[] _leafOfItem = new int[16];
    private int[] _order = new int[16];
    private Aabb[] _itemBoxes = new Aabb[16];
    private int[] _stack = new int[64];
    private int _count;
    private int _root = -1;

    public int ItemCount => _count;

    public int Refits { get; private set; }

    public interface IRayVisitor
    {
        /// <summary>Tests the item; returns the distance limit for the rest of the walk (the nearest hit so far).</summary>
        float Visit(int item, float maxT);
    }

    public interface IBoxVisitor
    {
        /// <summary>Visits an item whose box overlaps the query; false stops the walk.</summary>
        bool Visit(int item);
    }

    /// <summary>Builds the tree over items 0..count-1 with the given boxes.</summary>
    public void Build(ReadOnlySpan<Aabb> boxes)
    {
        _count = boxes.Length;
        if (_itemBoxes.Length < _count)
        {
            var size = Math.Max(_count, _itemBoxes.Length * 2);
            _itemBoxes = new Aabb[size];
            _leafOfItem = new int[size];
            _order = new int[size];
            _nodes = new Node[2 * size];
        }

        boxes.CopyTo(_itemBoxes);
        for (var i = 0; i < _count; i++)
        {
            _order[i] = i;
        }

        var used = 0;
        _root = _count == 0 ? -1 : BuildRange(0, _count, -1, ref used);
        Refits = 0;
    }

    /// <summary>Gives an item its new box and refits the branches above it.</summary>
    public void Update(int item, in Aabb box)
    {
        _itemBoxes[item] = box;
        var node = _leafOfItem[item];
        _nodes[node].Box = box;
        for (var p = _nodes[node].Parent; p >= 0; p = _nodes[p].Parent)
        {
            var merged = Aabb.Union(_nodes[_nodes[p].Left].Box, _nodes[_nodes[p].Right].Box);
            if (merged.MinX == _nodes[p].Box.MinX && merged.MinY == _nodes[p].Box.MinY && merged.MaxX == _nodes[p].Box.MaxX && merged.MaxY == _nodes[p].Box.MaxY)
            {
                break;
            }

            _nodes[p].Box = merged;
        }

        Refits++;
    }

    public void Raycast<TVisitor>(Vector2 origin, Vector2 direction, float maxT, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root < 0)
        {
            return;
        }

        var zeroX = MathF.Abs(direction.x) < 1e-12f;
        var zeroY = MathF.Abs(direction.y) < 1e-12f;
        var inv = new Vector2(zeroX ? 0f : 1f / direction.x, zeroY ? 0f : 1f / direction.y);
        var stack = _stack;
        var top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (node.Box.RayEntry(origin, inv, zeroX, zeroY, maxT) > maxT)
            {
                continue;
            }

            if (node.Item >= 0)
            {
                maxT = visitor.Visit(node.Item, maxT);
                continue;
            }

            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
            }

            // Nearer child last so it is walked first and shortens the limit for the other.
            var l = node.Left;
            var r = node.Right;
            var tl = _nodes[l].Box.RayEntry(origin, inv, zeroX, zeroY, maxT);
            var tr = _nodes[r].Box.RayEntry(origin, inv, zeroX, zeroY, maxT);
            if (tl <= tr)
            {
                stack[top++] = r;
                stack[top++] = l;
            }
            else
            {
                stack[top++] = l;
                stack[top++] = r;
            }
        }
    }

    public void Query<TVisitor>(in Aabb box, ref TVisitor visitor)
        where TVisitor : struct, IBoxVisitor
    {
        if (_root < 0)
        {
            return;
        }

        var stack = _stack;
        var top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!node.Box.Overlaps(box))
            {
                continue;
            }

            if (node.Item >= 0)
            {
                if (!visitor.Visit(node.Item))
                {
                    return;
                }

                continue;
            }

            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
            }

            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
    }

    /// <summary>The depth of the deepest leaf (tests check the tree stays shallow).</summary>
    public int Depth() => _root < 0 ? 0 : DepthOf(_root);

    private int DepthOf(int node) => _nodes[node].Item >= 0 ? 1 : 1 + Math.Max(DepthOf(_nodes[node].Left), DepthOf(_nodes[node].Right));

    private int BuildRange(int start, int end, int parent, ref int used)
    {
        var index = used++;
        ref var node = ref _nodes[index];
        node.Parent = parent;
        if (end - start == 1)
        {
            var item = _order[start];
            node.Item = item;
            node.Left = node.Right = -1;
            node.Box = _itemBoxes[item];
            _leafOfItem[item] = index;
            return index;
        }

        var bounds = Aabb.Empty;
        var centers = Aabb.Empty;
        for (var i = start; i < end; i++)
        {
            ref readonly var b = ref _itemBoxes[_order[i]];
            bounds = Aabb.Union(bounds, b);
            centers.Include(new Vector2(b.CenterX, b.CenterY));
        }

        var alongX = centers.MaxX - centers.MinX >= centers.MaxY - centers.MinY;
        var boxes = _itemBoxes;
        var span = _order.AsSpan(start, end - start);
        if (alongX)
        {
            span.Sort((a, b) => boxes[a].CenterX.CompareTo(boxes[b].CenterX));
        }
        else
        {
            span.Sort((a, b) => boxes[a].CenterY.CompareTo(boxes[b].CenterY));
        }

        var mid = start + ((end - start) / 2);
        var left = BuildRange(start, mid, index, ref used);
        var right = BuildRange(mid, end, index, ref used);
        node = ref _nodes[index];
        node.Item = -1;
        node.Left = left;
        node.Right = right;
        node.Box = bounds;
        return index;
    }

    private struct Node
    {
        public Aabb Box;
        public int Left;
        public int Right;
        public int Parent;
        public int Item;
    }
}
