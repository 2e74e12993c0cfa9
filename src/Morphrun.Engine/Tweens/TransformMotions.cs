/*
 * Builds motions that animate a transform's position, scale or rotation by handing a getter, a
 * setter, an end value and a length in seconds to the factories in Motions. The start value is
 * read through the getter when the motion begins, not when the shortcut is called, so changes made
 * in between count. The transform is also passed as the target, the same key CancelMotions gives
 * to Motions.CancelAll.
 */
using System.Numerics;

namespace Morphrun.Engine.Tweens;

/// <summary>Motion shortcuts for transforms. Each has the transform as its target.</summary>
public static class TransformMotions
{
    /// <summary>
    /// The end is a world position, so moving the parent meanwhile does not shift it.
    /// </summary>
    public static Motion<Vector3> AnimatePosition(this Transform t, Vector3 to, float seconds) =>
        Motions.Vector3(() => t.Position, v => t.Position = v, to, seconds, t);

    /// <summary>
    /// Axis 0 is X; the value animated is one float, though the getter and setter carry the whole
    /// vector.
    /// </summary>
    public static Motion<float> AnimatePositionX(this Transform t, float to, float seconds) =>
        Motions.Axis(() => t.Position, v => t.Position = v, 0, to, seconds, t);

    public static Motion<float> AnimatePositionY(this Transform t, float to, float seconds) =>
        Motions.Axis(() => t.Position, v => t.Position = v, 1, to, seconds, t);

    public static Motion<float> AnimatePositionZ(this Transform t, float to, float seconds) =>
        Motions.Axis(() => t.Position, v => t.Position = v, 2, to, seconds, t);

    /// <summary>
    /// The end is relative to the parent, so the path follows a parent that moves.
    /// </summary>
    public static Motion<Vector3> AnimateLocalPosition(this Transform t, Vector3 to, float seconds) =>
        Motions.Vector3(() => t.LocalPosition, v => t.LocalPosition = v, to, seconds, t);

    /// <summary>
    /// Same axis numbers as the world versions, 0 to 2 for X to Z, but measured in the parent's
    /// space.
    /// </summary>
    public static Motion<float> AnimateLocalX(this Transform t, float to, float seconds) =>
        Motions.Axis(() => t.LocalPosition, v => t.LocalPosition = v, 0, to, seconds, t);

    public static Motion<float> AnimateLocalY(this Transform t, float to, float seconds) =>
        Motions.Axis(() => t.LocalPosition, v => t.LocalPosition = v, 1, to, seconds, t);

    public static Motion<float> AnimateLocalZ(this Transform t, float to, float seconds) =>
        Motions.Axis(() => t.LocalPosition, v => t.LocalPosition = v, 2, to, seconds, t);

    /// <summary>The local scale.</summary>
    public static Motion<Vector3> AnimateScale(this Transform t, Vector3 to, float seconds) =>
        Motions.Vector3(() => t.LocalScale, v => t.LocalScale = v, to, seconds, t);

    /// <summary>The local scale to (s, s, s).</summary>
    public static Motion<Vector3> AnimateScale(this Transform t, float uniform, float seconds) =>
        t.AnimateScale(new Vector3(uniform), seconds);

    /// <summary>The local rotation to Euler angles in degrees, turning the shortest way.</summary>
    public static Motion<Quaternion> AnimateLocalEuler(this Transform t, Vector3 euler, float seconds) =>
        t.AnimateLocalRotation(MathUtil.Euler(euler), seconds);

    /// <summary>
    /// A quaternion holds no turn count: from 0 to 270 degrees about one axis turns 90 degrees the
    /// other way.
    /// </summary>
    public static Motion<Quaternion> AnimateLocalRotation(this Transform t, Quaternion to, float seconds) =>
        Motions.Rotation(() => t.LocalRotation, q => t.LocalRotation = q, to, seconds, t);

    /// <summary>The world rotation, turning the shortest way.</summary>
    public static Motion<Quaternion> AnimateRotation(this Transform t, Quaternion to, float seconds) =>
        Motions.Rotation(() => t.Rotation, q => t.Rotation = q, to, seconds, t);

    /// <summary>Ends the motions of this transform; see <see cref="Motions.CancelAll"/>.</summary>
    public static int CancelMotions(this Transform t, bool finish = false) => Motions.CancelAll(t, finish);
}
