/*
 * Checks how a transform turns Euler angles into rotations, combines local poses through its
 * parents and reports changes, plus two scene tree rules: no parenting cycles, and child searches
 * that can skip inactive objects. The tests build small chains of objects, change one link and
 * compare the world pose read from the child with a value worked out by hand or by walking up the
 * parents. The test runner makes a new instance of the class for each case, so the host in the
 * field is created before the objects and disposed after them. Near allows for float error; where
 * Assert.Equal is used on poses, the match must be exact.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row fixes the order of X and Y: pitching first sends forward down to -Y, which the
    /// yaw about Y then leaves alone. Yawing first would send forward to +X, and the pitch about X
    /// would leave it there.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll keeps forward
    [InlineData(90, 90, 0, 0, -1, 0)]
    public void EulerAnglesTurnForwardAsExpected(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Rotating the up vector: Z by 90 first sends up to -X, then Y by 90 sends -X to +Z.
        var q = Mathf.Euler(0, 90, 90);
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 270)]
    [InlineData(0, 180, 0)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var e = Mathf.ToEuler(Mathf.Euler(x, y, z));
        var q1 = Mathf.Euler(x, y, z);
        var q2 = Mathf.Euler(e);
        // The rotations are compared, not the angles, because different angles can mean the same
        // turn: (0, 180, 0) equals (180, 0, 180). The absolute value is needed because q and -q
        // are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void WorldPoseComposesThroughParents_AndSurvivesReparenting()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns
        // it to (2, 0, 0), and the parent's place makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);

        // With the world pose kept, the local values must absorb what the parent gave, so the
        // scale of 2 moves into the child. Going back under the parent undoes this: (12 - 10) / 2
        // = 1 along the parent's forward axis.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
    }

    [Theory]
    [InlineData("grandparent turns")]
    [InlineData("parent turns")]
    [InlineData("grandparent moves")]
    [InlineData("reparented")]
    public void WorldRotationAndInverseFollowEveryChangeUpTheChain(string change)
    {
        var grand = new GameObject("g").Transform;
        var parent = new GameObject("p", grand).Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        var child = new GameObject("c", parent).Transform;
        var other = new GameObject("o").Transform;
        other.Position = new Vector3(0, 5, 0);
        other.EulerAngles = new Vector3(0, 180, 0);
        // read once, so any kept value is in place before the change
        _ = child.Rotation; _ = child.WorldToLocalMatrix; _ = parent.InverseTransformPoint(Vector3.Zero);

        switch (change)
        {
            case "grandparent turns": grand.EulerAngles = new Vector3(0, 90, 0); break;
            case "parent turns": parent.LocalEulerAngles = new Vector3(90, 0, 0); break;
            case "grandparent moves": grand.Position = new Vector3(0, 0, 7); break;
            // Keeping the local values makes the world pose jump to follow the new parent, so
            // anything kept from the old chain would be wrong here.
            case "reparented": parent.SetParent(other, worldPositionStays: false); break;
        }

        // what a fresh walk up the parents gives
        var q = child.LocalRotation;
        // The parent goes on the left because the right-hand rotation applies first. The
        // comparison is exact, so the grouping of the products matters too: grand * (parent *
        // child).
        for (var p = child.Parent; p is not null; p = p.Parent) q = p.LocalRotation * q;
        Assert.Equal(q, child.Rotation);
        Assert.True(Matrix4x4.Invert(child.LocalToWorldMatrix, out var inv));
        Assert.Equal(inv, child.WorldToLocalMatrix);
        var somewhere = new Vector3(3, -2, 4);
        Near(somewhere, child.TransformPoint(child.InverseTransformPoint(somewhere)));
        // Setting the world position needs the parent's current inverse, so this also checks the
        // write path after the change.
        child.Position = somewhere;
        Near(somewhere, child.Position);
    }

    public static TheoryData<string, bool> Sets => new()
    {
        { "local position", false }, { "local rotation", false }, { "local scale", false }, { "position", false }, { "rotation", false },
        { "local position", true }, { "local rotation", true }, { "local scale", true }, { "position", true }, { "rotation", true },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void OnlyAChangedValueCountsAsAChangeOfTheTransformAndItsChildren(string what, bool changed)
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Mathf.Euler(0, 30, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).Transform;
        // The offset from the parent must not be zero, or turning or scaling the parent would
        // leave the child where it is and the changed cases could not show a new position.
        child.LocalPosition = new Vector3(1, 1, 1);
        var before = child.Position;
        // Only the parent is written below, so a new number here shows that the change was passed
        // down to the child.
        int version = child.Version;
        switch (what)
        {
            case "local position": parent.LocalPosition = changed ? new Vector3(1, 2, 4) : new Vector3(1, 2, 3); break;
            case "local rotation": parent.LocalRotation = changed ? Mathf.Euler(0, 40, 0) : parent.LocalRotation; break;
            case "local scale": parent.LocalScale = changed ? new Vector3(2, 2, 3) : new Vector3(2, 2, 2); break;
            case "position": parent.Position = changed ? new Vector3(1, 2, -1) : parent.Position; break;
            default: parent.Rotation = changed ? Mathf.Euler(10, 30, 0) : parent.Rotation; break;
        }
        Assert.Equal(changed, child.Version != version);
        if (changed) Assert.NotEqual(before, child.Position);
        else Assert.Equal(before, child.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // A cycle would leave the walk up through Parent without an end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(false, 2)] // the inactive child's renderer is left out
    [InlineData(true, 3)]
    public void ComponentsInChildrenFillAListLikeTheArray(bool includeInactive, int expected)
    {
        var root = new GameObject("root");
        root.AddComponent<Rendering.MeshRenderer>();
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        a.AddComponent<Rendering.MeshRenderer>();
        var b = new GameObject("b");
        b.Transform.SetParent(root.Transform, false);
        b.AddComponent<Rendering.MeshRenderer>();
        b.SetActive(false);

        var list = new List<Rendering.MeshRenderer> { root.GetComponent<Rendering.MeshRenderer>()! }; // stale content is cleared
        root.GetComponentsInChildren(list, includeInactive);
        // The root's own renderer counts: root and a give 2, and b makes 3. If the stale entry
        // stayed in the list, the first case would give 3 instead of 2.
        Assert.Equal(expected, list.Count);
        Assert.Equal(root.GetComponentsInChildren<Rendering.MeshRenderer>(includeInactive), list);
    }
}
