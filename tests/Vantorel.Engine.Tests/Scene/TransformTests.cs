/*
 * Checks the transform hierarchy: conversion between local and world placement, reparenting, path
 * lookup and sibling order. The placement tests share a parent that is moved, turned and scaled,
 * so a missing or misordered step shows up in the numbers. The hierarchy tests build small named
 * trees, inside a world where scene roots matter and from loose objects elsewhere.
 */
using System.Numerics;

namespace Vantorel.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The default tolerance suits positions; angle checks mostly pass a looser 0.001, as degrees
    /// converted through quaternions lose more precision.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's local (1,0,0) is doubled to (2,0,0), turned 90 degrees to (0,2,0) and moved to
    /// (10,2,0) in the world.
    /// </summary>
    private static (Transform Parent, Transform Child) RotatedScaledPair()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        return (parent, child);
    }

    [Fact]
    public void World_position_goes_through_rotated_and_scaled_parents()
    {
        (Transform parent, Transform child) = RotatedScaledPair();
        var grandchild = new SceneObject("Grandchild").Transform;
        grandchild.SetParent(child, worldPositionStays: false);
        grandchild.LocalPosition = new Vector3(0f, 1f, 0f);

        Near(new Vector3(10f, 2f, 0f), child.Position);
        // In the parent's space the grandchild is at (1,1,0); doubled and turned that is (-2,2,0),
        // and adding 10 gives (8,2,0).
        Near(new Vector3(8f, 2f, 0f), grandchild.Position);
        Near(new Vector3(2f, 2f, 2f), grandchild.LossyScale);
        Near(new Vector3(0f, 0f, 90f), grandchild.EulerAngles);
        Near(grandchild.Position, child.TransformPoint(grandchild.LocalPosition));
        Near(grandchild.LocalPosition, child.InverseTransformPoint(grandchild.Position));

        // This is the parent's own origin, one unit before the child along the child's local x
        // axis, hence the local (-1,0,0).
        grandchild.Position = new Vector3(10f, 0f, 0f);
        Near(new Vector3(-1f, 0f, 0f), grandchild.LocalPosition);
    }

    [Fact]
    public void World_rotation_matches_the_matrix_and_can_be_set()
    {
        (Transform parent, Transform child) = RotatedScaledPair();
        parent.LocalEulerAngles = new Vector3(30f, 45f, 60f);
        child.LocalEulerAngles = new Vector3(10f, 0f, 20f);

        // TransformNormal ignores translation and Normalize removes the scale of 2, leaving a pure
        // direction to compare with the quaternion.
        Vector3 viaMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, child.LocalToWorldMatrix));
        Near(viaMatrix, Vector3.Transform(Vector3.UnitX, child.Rotation));

        Quaternion target = MathEx.FromEuler(new Vector3(0f, 90f, 0f));
        // The parent is still rotated, so the setter has to store a local rotation that cancels
        // the parent's for the world angles to match.
        child.Rotation = target;
        Near(new Vector3(0f, 90f, 0f), child.EulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(-30f, 10f, 0f)]
    [InlineData(0f, 270f, 0f)]
    public void Euler_angles_round_trip_in_the_0_to_360_range(float x, float y, float z)
    {
        var t = new SceneObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);

        // Adding 360 before the remainder handles negative input: -30 becomes 330, while 270
        // becomes 630 and wraps back to 270.
        Vector3 wrapped = new((x + 360f) % 360f, (y + 360f) % 360f, (z + 360f) % 360f);
        Near(wrapped, t.LocalEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_or_the_local_placement(bool worldPositionStays)
    {
        (Transform newParent, _) = RotatedScaledPair();
        var t = new SceneObject("Moved").Transform;
        t.LocalPosition = new Vector3(3f, 4f, 5f);
        t.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        t.LocalScale = new Vector3(4f, 4f, 4f);

        t.SetParent(newParent, worldPositionStays);

        Assert.Same(newParent, t.Parent);
        Assert.Contains(t, newParent.Children);
        // Keeping the world placement means new local values, here position (2, 3.5, 2.5) and
        // scale 2. Otherwise the local values stay and the object moves in the world.
        if (worldPositionStays)
        {
            Near(new Vector3(3f, 4f, 5f), t.Position);
            Near(new Vector3(0f, 0f, 30f), t.EulerAngles, 1e-3f);
            Near(new Vector3(4f, 4f, 4f), t.LossyScale);
        }
        else
        {
            Near(new Vector3(3f, 4f, 5f), t.LocalPosition);
            Near(new Vector3(0f, 0f, 30f), t.LocalEulerAngles, 1e-3f);
            Near(new Vector3(4f, 4f, 4f), t.LocalScale);
        }
    }

    [Fact]
    public void SetParent_moves_objects_between_the_scene_roots_and_refuses_cycles()
    {
        World world = TestWorld.Create();
        SceneObject a = world.Scene.CreateObject("A");
        SceneObject b = world.Scene.CreateObject("B");
        SceneObject c = world.Scene.CreateObject("C", b.Transform);

        b.Transform.SetParent(a.Transform);
        Assert.Equal(["A"], world.Scene.Roots.Select(r => r.Name));
        Assert.Equal("A/B/C", c.Transform.GetPath());
        // "C" already lies below "A", so this link would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));

        // A null parent makes the object a root again, placed after the existing ones and still in
        // the same scene.
        c.Transform.SetParent(null);
        Assert.Equal(["A", "C"], world.Scene.Roots.Select(r => r.Name));
        Assert.Same(world.Scene, c.Scene);
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b/c", "c")]
    [InlineData("a/b2", "b2")]
    [InlineData("", "Root")]
    [InlineData("a/x", null)]
    [InlineData("a/b/c/d", null)]
    [InlineData("x/b", null)]
    [InlineData("b", null)]
    public void Find_walks_child_names(string path, string? expected)
    {
        // Builds Root/a with children b and b2, and c under b. Each path segment matches direct
        // children only, so "b" is not found from the root, and an empty path returns the root
        // itself.
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "a");
        SceneObject b = Child(a, "b");
        Child(a, "b2");
        Child(b, "c");

        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void Find_takes_the_first_child_of_a_name_and_the_scene_finds_from_its_roots()
    {
        World world = TestWorld.Create();
        SceneObject root = world.Scene.CreateObject("Root");
        SceneObject first = Child(root, "same");
        Child(root, "same");
        SceneObject deep = Child(first, "deep");

        Assert.Same(first, root.Find("same"));
        // A scene path begins with the root's own name, while a search from an object begins with
        // its children.
        Assert.Same(deep, world.Scene.Find("Root/same/deep"));
        Assert.Same(root, world.Scene.Find("Root"));
        Assert.Null(world.Scene.Find("Other/same"));
    }

    [Fact]
    public void Sibling_index_reorders_children()
    {
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "a");
        Child(root, "b");
        SceneObject c = Child(root, "c");

        // The order goes from a, b, c to c, a, b, and the next call makes it c, b, a.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetAsLastSibling();

        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
