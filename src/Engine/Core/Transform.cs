using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) { gameObject = owner; }

    public SceneObject gameObject { get; }

    /// <summary>
    /// The hierarchy lives in SceneObject; no second link is kept here that could disagree with it.
    /// </summary>
    public Transform? parent => gameObject.Parent?.transform;

    /// <summary>Raised after any write to this transform (the physics bridge uses it to teleport bodies).</summary>
    internal Action<Transform>? Changed;

    /// <summary>
    /// Counts every write to this transform, silent ones included, so a drawing backend that keeps
    /// world matrices (merged static scenery) rechecks them only after one of its transforms moved.
    /// </summary>
    public TransformWatch? watch { get; set; }

    private void Written()
    {
        if (watch != null) watch.Writes++;
        Changed?.Invoke(this);
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Written(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Written(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Written(); }
    }

    public Vector3 localEulerAngles
    {
        // Angles are derived from the quaternion, so they may differ from those written: -10 reads
        // back as 350, and (100, 0, 0) as about (80, 180, 180), the same rotation.
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            var p = parent;
            return p == null ? _localPosition : p.TransformPoint(_localPosition);
        }
        set
        {
            var p = parent;
            // Goes through the localPosition setter, which raises Changed once.
            localPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var p = parent;
            // The right-hand factor acts first: the local rotation, then the parent's. The setter
            // undoes this by putting the parent's inverse on the left.
            return p == null ? _localRotation : Quaternion.Normalize(p.rotation * _localRotation);
        }
        set
        {
            var p = parent;
            localRotation = p == null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var p = parent;
            // Multiplies axis by axis: a parent scale of 2 and a local scale of 0.5 give 1.
            return p == null ? _localScale : p.lossyScale * _localScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Sets position and rotation with one change notification.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        var p = parent;
        if (p == null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = p.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(p.rotation) * worldRotation);
        }
        Written();
    }

    /// <summary>Writes local values without notifying listeners (used by the physics bridge when it syncs a body back).</summary>
    internal void SetLocalSilently(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = rot;
        if (watch != null) watch.Writes++;
    }

    internal void SetScaleSilently(Vector3 scale)
    {
        _localScale = scale;
        if (watch != null) watch.Writes++;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotation, then translation, and the result passes up to the parent. With
        // scale 2, no rotation and position (10, 0, 0), the point (1, 0, 0) becomes (12, 0, 0).
        var w = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        var p = parent;
        return p == null ? w : p.TransformPoint(w);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent;
        // Undoes TransformPoint in reverse: the outermost parent first, then translation, rotation
        // and scale here.
        var local = p == null ? world : p.InverseTransformPoint(world);
        local = Vector3.Transform(local - _localPosition, Quaternion.Inverse(_localRotation));
        // An axis with zero scale has no inverse; it gives 0 instead of infinity or NaN.
        return new Vector3(
            _localScale.X == 0 ? 0 : local.X / _localScale.X,
            _localScale.Y == 0 ? 0 : local.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : local.Z / _localScale.Z);
    }

    /// <summary>
    /// Uses rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>The world matrix (scale, rotation, translation) for drawing.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first and the
            // parent's is appended on the right.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            var p = parent;
            return p == null ? m : m * p.localToWorldMatrix;
        }
    }

    /// <summary>
    /// The delta is in world axes, whatever the object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Mathx.Euler(eulerDegrees);

    public int childCount => gameObject.Children.Count;

    /// <summary>
    /// Follows the child list, where SetParent appends; an index out of range throws.
    /// </summary>
    public Transform GetChild(int index) => gameObject.Children[index].transform;

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path) => gameObject.FindChild(path)?.transform;

    public void SetParent(Transform? newParent, bool worldPositionStays = true) =>
        gameObject.SetParent(newParent?.gameObject, worldPositionStays);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public override string ToString() => gameObject.Path;
}

/// <summary>Counts the writes to the transforms that point to it (<see cref="Transform.watch"/>).</summary>
public sealed class TransformWatch
{
    public int Writes { get; internal set; }
}
