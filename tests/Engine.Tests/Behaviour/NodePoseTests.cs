/*
 * Checks the arithmetic of node poses and Euler angles against values worked out by hand or by a
 * round trip. Most tests start from BuildChain, whose parent is moved, turned and scaled, so a
 * step left out of the world or local conversion shows up in the leaf. The Euler tests need no
 * scene and pin down the conventions that the pose tests rely on: degrees, the order of the axes
 * and the direction of each turn. Results are compared through AssertNear and AssertSameRotation,
 * as float rounding rules out exact equality.
 */
using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>World and local poses, Euler angles in degrees, look-at, and re-parenting.</summary>
public sealed class NodePoseTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, what + ": expected " + expected + ", got " + actual);

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. The dot
    /// product of unit quaternions is the cosine of half the angle between them, so the limit of 1
    /// − 1e-5 lets about half a degree through.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - 1e-5f, what + ": expected " + expected + ", got " + actual);

    /// <summary>A grandchild under a moved, turned and scaled parent and a turned child.</summary>
    private static (Scene Scene, Node Parent, Node Child, Node Leaf) BuildChain()
    {
        var scene = TestScenes.Host().Scene;
        var parent = scene.CreateNode("parent");
        parent.LocalPosition = new Vector3(3, -1, 2);
        parent.LocalRotation = Euler.FromEulerDegrees(0, 90, 0);
        // The scale is uniform; an uneven one above a turned child would shear it, and no
        // position, rotation and scale could describe the result.
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateNode("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = Euler.FromEulerDegrees(30, 0, 0);
        var leaf = scene.CreateNode("leaf", child);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        return (scene, parent, child, leaf);
    }

    [Fact]
    public void WorldPoseComposesParentTranslationRotationAndScale()
    {
        var (_, _, child, leaf) = BuildChain();

        // Parent yaw 90° turns local +x into world −z; its scale doubles the offset.
        AssertNear(new Vector3(3, -1, 0), child.Position, "child position");
        // The leaf is 1 along the child's forward, pitched down by 30° and yawed to +x, doubled.
        var expectedLeaf = new Vector3(3, -1, 0) + 2f * Vector3.Transform(Vector3.UnitZ, Euler.FromEulerDegrees(30, 90, 0));
        // In numbers: pitch 30° turns forward into (0, −0.5, 0.866), yaw 90° makes that (0.866,
        // −0.5, 0), and doubling and adding the child's position gives about (4.73, −2, 0).
        AssertNear(expectedLeaf, leaf.Position, "leaf position");
        AssertSameRotation(Euler.FromEulerDegrees(0, 90, 0) * Euler.FromEulerDegrees(30, 0, 0), child.Rotation, "child rotation");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, -7f, 2.5f)]
    [InlineData(-100f, 40f, 0.001f)]
    public void WorldAndLocalPointsConvertBothWays(float x, float y, float z)
    {
        var (_, _, _, leaf) = BuildChain();
        var world = new Vector3(x, y, z);

        // Coordinates of up to 100 lose more to float rounding on the way there and back, so this
        // check is looser than the default.
        AssertNear(world, leaf.TransformPoint(leaf.InverseTransformPoint(world)), "point round trip", 1e-3f);
        var direction = Vector3.Normalize(new Vector3(1, 2, 3));
        AssertNear(direction, leaf.TransformDirection(leaf.InverseTransformDirection(direction)), "direction round trip");
    }

    [Fact]
    public void SettingTheWorldPoseOfAChildSetsTheMatchingLocalPose()
    {
        var (_, _, child, leaf) = BuildChain();
        var position = new Vector3(-2, 4, 1);
        var rotation = Euler.FromEulerDegrees(10, 200, -30);

        leaf.Position = position;
        leaf.Rotation = rotation;

        AssertNear(position, leaf.Position, "position");
        AssertSameRotation(rotation, leaf.Rotation, "rotation");
        // Goes through the child by hand, which proves that the stored local position was
        // rewritten to match the world one.
        AssertNear(position, child.TransformPoint(leaf.LocalPosition), "local position through the parent");
    }

    /// <summary>
    /// The pitches here stay within 90° of level. A pitch of 120° is the same rotation as a pitch
    /// of 60° with yaw and roll each turned by 180°, so such angles could not be expected back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 180f, 270f)]
    [InlineData(300f, 359f, 1f)]
    [InlineData(89f, 10f, 0f)]
    public void EulerAnglesInDegreesSurviveARoundTrip(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);

        var back = Euler.ToEulerDegrees(Euler.FromEulerDegrees(angles));

        AssertNear(angles, back, "angles", 1e-2f);
    }

    /// <summary>
    /// Expected angles lie from 0 up to 360: −90 becomes 270, 450 becomes 90 and −30 becomes 330.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, 450f, -30f, 0f, 90f, 330f)]
    public void EulerAnglesComeBackWithinAFullTurn(float x, float y, float z, float ex, float ey, float ez)
    {
        AssertNear(new Vector3(ex, ey, ez), Euler.ToEulerDegrees(Euler.FromEulerDegrees(x, y, z)), "angles", 1e-2f);
    }

    [Fact]
    public void AGimbalLockedRotationComesBackAsTheSameRotation()
    {
        // At a pitch of 90° yaw and roll turn about the same line, and only their difference
        // counts: (90, 30, 20) is the same rotation as (90, 10, 0). The test therefore compares
        // rotations, not angles.
        var rotation = Euler.FromEulerDegrees(90, 30, 20);

        AssertSameRotation(rotation, Euler.FromEulerDegrees(Euler.ToEulerDegrees(rotation)), "rotation");
    }

    [Fact]
    public void YawTurnsForwardTowardsRightAndEulerAnglesApplyZThenXThenY()
    {
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.FromEulerDegrees(0, 90, 0)), "yaw 90");
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Euler.FromEulerDegrees(90, 0, 0)), "pitch 90");
        // In a quaternion product the rightmost factor is applied first, so this reads as roll,
        // then pitch, then yaw.
        var composed = Euler.FromEulerDegrees(0, 90, 0) * Euler.FromEulerDegrees(90, 0, 0) * Euler.FromEulerDegrees(0, 0, 90);
        AssertSameRotation(composed, Euler.FromEulerDegrees(90, 90, 90), "z, then x, then y");
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(3f, 4f, -2f)]
    [InlineData(0f, 10f, 0f)] // straight up: the up hint is parallel to the view
    public void LookAtPointsTheForwardAxisAtTheTarget(float x, float y, float z)
    {
        var (_, _, _, leaf) = BuildChain();
        // The offset is in world space although the leaf hangs under turned and scaled parents, so
        // LookAt has to allow for their rotation.
        var target = leaf.Position + new Vector3(x, y, z);

        leaf.LookAt(target);

        AssertNear(Vector3.Normalize(target - leaf.Position), leaf.Forward, "forward");
        // Looking straight up leaves the up axis level, with a Y of about 0, so the roll check
        // applies only to the other targets.
        if (x != 0 || z != 0)
            Assert.True(leaf.Up.Y > 0, "the node rolled upside down: up " + leaf.Up);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalPoseAsAsked()
    {
        var (scene, parent, _, leaf) = BuildChain();
        var position = leaf.Position;
        var rotation = leaf.Rotation;
        var scale = leaf.LossyScale;
        var other = scene.CreateNode("other");
        other.LocalPosition = new Vector3(-5, 0, 1);
        other.LocalRotation = Euler.FromEulerDegrees(0, -45, 10);
        // The new parent halves what hangs under it, so the leaf keeps its world scale only if its
        // local scale becomes twice that.
        other.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        leaf.SetParent(other);

        AssertNear(position, leaf.Position, "world position kept");
        AssertSameRotation(rotation, leaf.Rotation, "world rotation kept");
        AssertNear(scale, leaf.LossyScale, "world scale kept");
        Assert.Same(other, leaf.Parent);

        var local = leaf.LocalPosition;
        leaf.SetParent(parent, worldPositionStays: false);
        // Without worldPositionStays the local numbers are left untouched, so the leaf moves in
        // the world; exact equality holds because nothing is recomputed.
        Assert.Equal(local, leaf.LocalPosition);
        // The leaf joins behind the existing child: two children, so index 1.
        Assert.Equal(parent.ChildCount - 1, leaf.SiblingIndex);
    }

    [Fact]
    public void ANodeCannotBecomeItsOwnDescendant()
    {
        var (_, parent, _, leaf) = BuildChain();

        // The leaf is a grandchild of parent, so this would close the hierarchy into a loop; it
        // has to be refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(leaf));
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheAncestors()
    {
        var (_, parent, child, leaf) = BuildChain();

        parent.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        // With the child switched off, turning the parent back on is not enough: the leaf is
        // active only when it and all its ancestors are.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        child.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }
}
