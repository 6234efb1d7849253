/*
 * Keeps colliders in a binary tree of boxes so that ray and box searches can skip whole branches.
 * Insert hands out a leaf node that the caller passes back to Move and Remove. These go through
 * InsertLeaf and RemoveLeaf, which splice one inner node in or out and then let Refit rebalance
 * and re-measure the path up to the root. Every inner node has exactly two children, and leaves
 * have height 0. Raycast and Query share one stack, so a visitor must not start another walk on
 * the same tree.
 */
using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>
/// A balanced tree of boxes: each leaf holds one collider in a box grown by a margin, so small moves change
/// nothing; inner nodes hold the union of their children. Insertion picks the sibling that grows the total
/// surface least; rotations keep the heights balanced. Queries walk only the branches a ray or box can reach.
/// </summary>
internal sealed class AabbTree
{
    public const float Margin = 0.1f;

    private readonly Stack<AabbTreeNode> _free = new();
    private readonly Stack<AabbTreeNode> _walk = new();
    private AabbTreeNode? _root;

    public int LeafCount { get; private set; }

    /// <summary>
    /// An empty tree and a tree of one leaf both give 0.
    /// </summary>
    public int Height => _root?.Height ?? 0;

    public AabbTreeNode Insert(Collider collider, in Aabb bounds)
    {
        var leaf = Allocate();
        leaf.Box = bounds.Expanded(Margin);
        leaf.Item = collider;
        leaf.Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    /// <summary>
    /// The node goes back to the free list and a later insertion may reuse it, so the caller must
    /// drop its reference.
    /// </summary>
    public void Remove(AabbTreeNode leaf)
    {
        RemoveLeaf(leaf);
        leaf.Item = null;
        Release(leaf);
        LeafCount--;
    }

    /// <summary>Moves a leaf when its new bounds left its grown box; returns whether the tree changed.</summary>
    public bool Move(AabbTreeNode leaf, in Aabb bounds)
    {
        // Bounds of 0 to 1 are stored as -0.1 to 1.1: a shift of 0.05 still fits, while a shift of
        // 0.2 reaches 1.2 and reinserts the leaf. The leaf node stays the same, so the caller's
        // reference remains valid.
        if (leaf.Box.Contains(bounds))
        {
            return false;
        }

        RemoveLeaf(leaf);
        leaf.Box = bounds.Expanded(Margin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>
    /// Distances count in lengths of the direction vector, so they are world units only when it is
    /// normalised.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayLeafVisitor
    {
        if (_root is null)
        {
            return;
        }

        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        _walk.Clear();
        _walk.Push(_root);
        while (_walk.Count > 0)
        {
            var node = _walk.Pop();
            if (!node.Box.IntersectsRay(origin, direction, inverse, maxDistance))
            {
                continue;
            }

            if (node.IsLeaf)
            {
                // The visitor returns the new limit. Returning a hit's distance prunes waiting
                // branches that start beyond it, since boxes are tested when popped.
                maxDistance = visitor.Visit(node.Item!, maxDistance);
                continue;
            }

            _walk.Push(node.Right!);
            _walk.Push(node.Left!);
        }
    }

    /// <summary>
    /// Leaves are matched by their grown boxes, so the visitor may get colliders that lie slightly
    /// outside the box.
    /// </summary>
    public void Query<TVisitor>(in Aabb box, ref TVisitor visitor)
        where TVisitor : struct, IBoxLeafVisitor
    {
        if (_root is null)
        {
            return;
        }

        _walk.Clear();
        _walk.Push(_root);
        while (_walk.Count > 0)
        {
            var node = _walk.Pop();
            if (!node.Box.Overlaps(box))
            {
                continue;
            }

            if (node.IsLeaf)
            {
                visitor.Visit(node.Item!);
                continue;
            }

            _walk.Push(node.Right!);
            _walk.Push(node.Left!);
        }
    }

    /// <summary>
    /// Only the links are reset here; the caller must set Box and Height, and Item for a leaf.
    /// </summary>
    private AabbTreeNode Allocate()
    {
        var node = _free.Count > 0 ? _free.Pop() : new AabbTreeNode();
        node.Parent = null;
        node.Left = null;
        node.Right = null;
        return node;
    }

    private void Release(AabbTreeNode node)
    {
        node.Parent = node.Left = node.Right = null;
        node.Item = null;
        _free.Push(node);
    }

    private void InsertLeaf(AabbTreeNode leaf)
    {
        if (_root is null)
        {
            _root = leaf;
            leaf.Parent = null;
            return;
        }

        var sibling = FindSibling(leaf.Box);
        var oldParent = sibling.Parent;
        var parent = Allocate();
        parent.Parent = oldParent;
        parent.Box = Aabb.Union(leaf.Box, sibling.Box);
        // Balance reads this height before Refit recomputes it, so it must already be right when
        // the sibling is a tall subtree.
        parent.Height = sibling.Height + 1;
        parent.Left = sibling;
        parent.Right = leaf;
        sibling.Parent = parent;
        leaf.Parent = parent;
        if (oldParent is null)
        {
            _root = parent;
        }
        else if (oldParent.Left == sibling)
        {
            oldParent.Left = parent;
        }
        else
        {
            oldParent.Right = parent;
        }

        Refit(leaf.Parent);
    }

    private AabbTreeNode FindSibling(in Aabb box)
    {
        var node = _root!;
        while (!node.IsLeaf)
        {
            var area = node.Box.Perimeter;
            var combinedArea = Aabb.Union(node.Box, box).Perimeter;
            var cost = 2f * combinedArea;
            // What every ancestor pays for growing by this box.
            var inheritance = 2f * (combinedArea - area);
            var costLeft = DescendCost(node.Left!, box) + inheritance;
            var costRight = DescendCost(node.Right!, box) + inheritance;
            // Stops when pairing with this whole node is strictly cheaper than going down either
            // side; on a tie the descent goes on.
            if (cost < costLeft && cost < costRight)
            {
                break;
            }

            node = costLeft < costRight ? node.Left! : node.Right!;
        }

        return node;
    }

    /// <summary>
    /// A leaf would need a new parent, which costs the full union; an inner node costs only its
    /// growth. For a unit cube (3) whose union is 2 by 1 by 1 (5), that is 5 for a leaf and 2 for
    /// an inner node.
    /// </summary>
    private static float DescendCost(AabbTreeNode child, in Aabb box)
    {
        var union = Aabb.Union(child.Box, box).Perimeter;
        return child.IsLeaf ? union : union - child.Box.Perimeter;
    }

    /// <summary>
    /// The sibling takes the parent's place, as an inner node cannot keep a single child. The leaf
    /// itself is not released, which lets Move insert it again.
    /// </summary>
    private void RemoveLeaf(AabbTreeNode leaf)
    {
        if (leaf == _root)
        {
            _root = null;
            return;
        }

        var parent = leaf.Parent!;
        var grandParent = parent.Parent;
        var sibling = parent.Left == leaf ? parent.Right! : parent.Left!;
        if (grandParent is null)
        {
            _root = sibling;
            sibling.Parent = null;
        }
        else
        {
            if (grandParent.Left == parent)
            {
                grandParent.Left = sibling;
            }
            else
            {
                grandParent.Right = sibling;
            }

            sibling.Parent = grandParent;
        }

        Release(parent);
        leaf.Parent = null;
        Refit(grandParent);
    }

    /// <summary>
    /// Works from the bottom up because each height and box depends on the children's. Balance may
    /// put another node here, so the climb continues from the one it returns.
    /// </summary>
    private void Refit(AabbTreeNode? node)
    {
        while (node is not null)
        {
            node = Balance(node);
            var left = node.Left!;
            var right = node.Right!;
            node.Height = 1 + Math.Max(left.Height, right.Height);
            node.Box = Aabb.Union(left.Box, right.Box);
            node = node.Parent;
        }
    }

    // Lifts the taller grandchild when the two subtrees differ in height by more than one; returns the node now
    // in a's place.
    private AabbTreeNode Balance(AabbTreeNode a)
    {
        // An ancestor's height is still the one from before the change. Below 2 both children were
        // leaves, and one insertion cannot unbalance them by more than one.
        if (a.IsLeaf || a.Height < 2)
        {
            return a;
        }

        var b = a.Left!;
        var c = a.Right!;
        var balance = c.Height - b.Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, liftedIsRight: true);
        }

        if (balance < -1)
        {
            return Rotate(a, b, c, liftedIsRight: false);
        }

        return a;
    }

    /// <summary>
    /// The lifted node has height 2 or more, so both its children exist. With heights 0 for the
    /// staying child and 1 and 0 under the lifted one, the subtree's height drops from 3 to 2.
    /// </summary>
    private AabbTreeNode Rotate(AabbTreeNode a, AabbTreeNode lifted, AabbTreeNode stays, bool liftedIsRight)
    {
        var f = lifted.Left!;
        var g = lifted.Right!;
        lifted.Left = a;
        lifted.Parent = a.Parent;
        a.Parent = lifted;
        ReplaceChild(lifted.Parent, a, lifted);

        // The taller grandchild stays directly under the lifted node and the shorter one fills the
        // slot that node left in a.
        var (taller, shorter) = f.Height > g.Height ? (f, g) : (g, f);
        lifted.Right = taller;
        if (liftedIsRight)
        {
            a.Right = shorter;
        }
        else
        {
            a.Left = shorter;
        }

        shorter.Parent = a;
        // a is measured first, since it is now a child of the lifted node.
        a.Box = Aabb.Union(stays.Box, shorter.Box);
        a.Height = 1 + Math.Max(stays.Height, shorter.Height);
        lifted.Box = Aabb.Union(a.Box, taller.Box);
        lifted.Height = 1 + Math.Max(a.Height, taller.Height);
        return lifted;
    }

    /// <summary>
    /// A null parent means the old node was the root.
    /// </summary>
    private void ReplaceChild(AabbTreeNode? parent, AabbTreeNode old, AabbTreeNode replacement)
    {
        if (parent is null)
        {
            _root = replacement;
        }
        else if (parent.Left == old)
        {
            parent.Left = replacement;
        }
        else
        {
            parent.Right = replacement;
        }
    }
}
