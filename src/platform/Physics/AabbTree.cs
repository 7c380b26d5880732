using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// The broad phase: a dynamic bounding-volume tree of colliders. Each leaf holds a collider's box
/// grown by a margin, so a collider that moves a little stays in its leaf; one that leaves it is
/// taken out and put back where it adds least surface. Rotations keep the tree balanced, so ray
/// casts and box queries visit O(log n) nodes for a few hundred colliders.
/// </summary>
internal sealed class AabbTree
{
    /// <summary>How much a leaf's box is grown around its collider.</summary>
    public const float Margin = 0.1f;

    struct Node
    {
        public Aabb box;
        public int parent;
        public int left;
        public int right;
        public int height;
        public Collider? item;
        public readonly bool IsLeaf => left < 0;
    }

    Node[] nodes = new Node[64];
    int root = -1;
    int free = -1;
    int used;
    int[] stack = new int[64];
    float[] stackEntry = new float[64];

    public int Count { get; private set; }

    /// <summary>Depth of the tree (a leaf alone has height 0); for checks of the balance.</summary>
    public int Height => root < 0 ? 0 : nodes[root].height;

    public int Add(in Aabb tight, Collider item)
    {
        int leaf = Allocate();
        ref var node = ref nodes[leaf];
        node.box = tight.Expanded(Margin);
        node.item = item;
        node.height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Refits a leaf to a collider's new box; true when the leaf had to move.</summary>
    public bool Move(int proxy, in Aabb tight)
    {
        if (nodes[proxy].box.Contains(tight))
        {
            // A box that shrank a lot (a collider made smaller) is refitted so rays do not visit it for nothing.
            var fat = nodes[proxy].box;
            if (fat.Perimeter <= tight.Expanded(Margin * 4f).Perimeter) return false;
        }
        RemoveLeaf(proxy);
        nodes[proxy].box = tight.Expanded(Margin);
        InsertLeaf(proxy);
        return true;
    }

    public Aabb FatBox(int proxy) => nodes[proxy].box;

    public void Clear()
    {
        Array.Clear(nodes);
        root = -1;
        free = -1;
        used = 0;
        Count = 0;
    }

    /// <summary>Adds every collider whose leaf box overlaps <paramref name="box"/> to <paramref name="results"/>.</summary>
    public void Query(in Aabb box, List<Collider> results)
    {
        if (root < 0) return;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int index = stack[--top];
            ref var node = ref nodes[index];
            if (!node.box.Overlaps(box)) continue;
            if (node.IsLeaf)
            {
                results.Add(node.item!);
                continue;
            }
            EnsureStack(top + 2);
            stack[top++] = node.left;
            stack[top++] = node.right;
        }
    }

    /// <summary>
    /// Walks the leaves a ray passes through, nearer boxes first. The visitor tests the collider
    /// and returns the length the ray still needs to be searched (its nearest hit so far, or the
    /// same length to see everything).
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (root < 0) return;
        var inverse = Aabb.InverseOf(direction);
        float limit = maxDistance;
        float rootEntry = nodes[root].box.RayEntry(origin, inverse, limit);
        if (float.IsPositiveInfinity(rootEntry)) return;
        int top = 0;
        stack[top] = root;
        stackEntry[top++] = rootEntry;
        while (top > 0)
        {
            top--;
            int index = stack[top];
            if (stackEntry[top] > limit) continue;
            ref var node = ref nodes[index];
            if (node.IsLeaf)
            {
                limit = visitor.Visit(node.item!, limit);
                continue;
            }
            float a = nodes[node.left].box.RayEntry(origin, inverse, limit);
            float b = nodes[node.right].box.RayEntry(origin, inverse, limit);
            int near = node.left, far = node.right;
            if (b < a) { (a, b) = (b, a); (near, far) = (far, near); }
            EnsureStack(top + 2);
            // The farther child goes first on the stack so the nearer one is searched first.
            if (!float.IsPositiveInfinity(b)) { stack[top] = far; stackEntry[top++] = b; }
            if (!float.IsPositiveInfinity(a)) { stack[top] = near; stackEntry[top++] = a; }
        }
    }

    void EnsureStack(int size)
    {
        if (size <= stack.Length) return;
        Array.Resize(ref stack, stack.Length * 2);
        Array.Resize(ref stackEntry, stack.Length);
    }

    int Allocate()
    {
        if (free >= 0)
        {
            int index = free;
            free = nodes[index].parent;
            nodes[index] = new Node { parent = -1, left = -1, right = -1 };
            return index;
        }
        if (used == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        nodes[used] = new Node { parent = -1, left = -1, right = -1 };
        return used++;
    }

    void Release(int index)
    {
        nodes[index] = new Node { parent = free, left = -1, right = -1, height = -1 };
        free = index;
    }

    void InsertLeaf(int leaf)
    {
        if (root < 0)
        {
            root = leaf;
            nodes[leaf].parent = -1;
            return;
        }

        var leafBox = nodes[leaf].box;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            ref var node = ref nodes[index];
            float area = node.box.Perimeter;
            float combined = Aabb.Union(node.box, leafBox).Perimeter;
            // Cost of making a new parent here, and the cost pushed down to either child.
            float cost = 2f * combined;
            float inheritance = 2f * (combined - area);
            float costLeft = ChildCost(node.left, leafBox) + inheritance;
            float costRight = ChildCost(node.right, leafBox) + inheritance;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? node.left : node.right;
        }

        int sibling = index;
        int oldParent = nodes[sibling].parent;
        int newParent = Allocate();
        ref var parent = ref nodes[newParent];
        parent.parent = oldParent;
        parent.box = Aabb.Union(leafBox, nodes[sibling].box);
        parent.height = nodes[sibling].height + 1;
        parent.left = sibling;
        parent.right = leaf;
        if (oldParent >= 0)
        {
            if (nodes[oldParent].left == sibling) nodes[oldParent].left = newParent;
            else nodes[oldParent].right = newParent;
        }
        else root = newParent;
        nodes[sibling].parent = newParent;
        nodes[leaf].parent = newParent;

        Refit(nodes[leaf].parent);
    }

    float ChildCost(int child, in Aabb leafBox)
    {
        ref var node = ref nodes[child];
        float union = Aabb.Union(leafBox, node.box).Perimeter;
        return node.IsLeaf ? union : union - node.box.Perimeter;
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = -1;
            return;
        }
        int parent = nodes[leaf].parent;
        int grand = nodes[parent].parent;
        int sibling = nodes[parent].left == leaf ? nodes[parent].right : nodes[parent].left;
        if (grand >= 0)
        {
            if (nodes[grand].left == parent) nodes[grand].left = sibling;
            else nodes[grand].right = sibling;
            nodes[sibling].parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].parent = -1;
            Release(parent);
        }
    }

    /// <summary>Walks up from <paramref name="index"/>, balancing and refitting boxes and heights.</summary>
    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var node = ref nodes[index];
            node.height = 1 + Math.Max(nodes[node.left].height, nodes[node.right].height);
            node.box = Aabb.Union(nodes[node.left].box, nodes[node.right].box);
            index = node.parent;
        }
    }

    /// <summary>Lifts the taller grandchild when one side is more than one level deeper; returns the new subtree root.</summary>
    int Balance(int iA)
    {
        ref var a = ref nodes[iA];
        if (a.IsLeaf || a.height < 2) return iA;
        int iB = a.left, iC = a.right;
        int balance = nodes[iC].height - nodes[iB].height;
        if (balance > 1) return Rotate(iA, iC, iB, upIsRight: true);
        if (balance < -1) return Rotate(iA, iB, iC, upIsRight: false);
        return iA;
    }

    /// <summary>Moves child <paramref name="iUp"/> of <paramref name="iA"/> into its place; <paramref name="iOther"/> stays under A.</summary>
    int Rotate(int iA, int iUp, int iOther, bool upIsRight)
    {
        ref var a = ref nodes[iA];
        ref var up = ref nodes[iUp];
        int iF = up.left, iG = up.right;

        up.left = iA;
        up.parent = a.parent;
        a.parent = iUp;
        if (up.parent >= 0)
        {
            if (nodes[up.parent].left == iA) nodes[up.parent].left = iUp;
            else nodes[up.parent].right = iUp;
        }
        else root = iUp;

        // The taller grandchild stays with the lifted node; the shorter one moves under A.
        int keep = nodes[iF].height > nodes[iG].height ? iF : iG;
        int give = keep == iF ? iG : iF;
        up.right = keep;
        if (upIsRight) a.right = give; else a.left = give;
        nodes[give].parent = iA;

        a.box = Aabb.Union(nodes[iOther].box, nodes[give].box);
        a.height = 1 + Math.Max(nodes[iOther].height, nodes[give].height);
        up.box = Aabb.Union(a.box, nodes[keep].box);
        up.height = 1 + Math.Max(a.height, nodes[keep].height);
        return iUp;
    }

    /// <summary>Checks parents, heights and boxes of the whole tree; for tests.</summary>
    internal void Validate()
    {
        if (root < 0) return;
        if (nodes[root].parent != -1) throw new InvalidOperationException("root has a parent");
        int leaves = ValidateNode(root);
        if (leaves != Count) throw new InvalidOperationException($"tree holds {leaves} leaves, expected {Count}");
    }

    int ValidateNode(int index)
    {
        ref var node = ref nodes[index];
        if (node.IsLeaf)
        {
            if (node.height != 0 || node.item is null) throw new InvalidOperationException("bad leaf");
            return 1;
        }
        if (nodes[node.left].parent != index || nodes[node.right].parent != index) throw new InvalidOperationException("bad parent link");
        if (node.height != 1 + Math.Max(nodes[node.left].height, nodes[node.right].height)) throw new InvalidOperationException("bad height");
        if (Math.Abs(nodes[node.left].height - nodes[node.right].height) > 1) throw new InvalidOperationException("unbalanced");
        if (!node.box.Contains(nodes[node.left].box) || !node.box.Contains(nodes[node.right].box)) throw new InvalidOperationException("box does not hold its children");
        return ValidateNode(node.left) + ValidateNode(node.right);
    }
}
