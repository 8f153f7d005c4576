using System.Numerics;

namespace Tavrune.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The game's space is
/// left-handed: x right, y up, z forward; Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.ChildCount;

    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>The descendant at a path of names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    /// <summary>Position relative to the parent; a UI rectangle derives it from its anchors.</summary>
    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale)
                * Matrix4x4.CreateFromQuaternion(localRotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
            var parent = Parent;
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        }

        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? localRotation : Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
        }

        set
        {
            var parent = Parent;
            LocalRotation = parent is null
                ? value
                : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? localScale : localScale * parent.LossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/>; with <paramref name="worldPositionStays"/>
    /// its world placement is kept, otherwise its local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        Vector3 position = default;
        Quaternion rotation = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        World.Current.Reparent(SceneObject, parent?.SceneObject);
        OnParentChanged();

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
    }

    /// <summary>Called after the object moved to another parent.</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>Takes the local placement of <paramref name="source"/> (copies of objects use it).</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
    }

    public void SetSiblingIndex(int index) => SceneObject.SiblingIndex = index;

    public int GetSiblingIndex() => SceneObject.SiblingIndex;

    public void SetAsLastSibling() => SceneObject.SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SceneObject.SiblingIndex = 0;
}

/// <summary>
/// Euler angles in degrees in the game's convention: applied Z, then X, then Y, which is
/// System.Numerics' roll, pitch, yaw order.
/// </summary>
public static class EulerAngles
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <summary>The angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Gimbal lock: the yaw takes all of the turn about the vertical.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }

        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }

        return r >= 359.9999f ? 0f : r;
    }
}
