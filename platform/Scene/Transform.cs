/*
 * Keeps the parent and child links of the scene tree and turns local placement into world
 * placement. Setters store local values and mark the subtree dirty; the matrices are rebuilt only
 * when read, each from its parent's matrix. World-space setters convert back to local values
 * through the parent. SetParent is the one place that changes the links, and it also updates root
 * lists, scene references and active state. EulerMath converts between the stored quaternions and
 * angles in degrees.
 */
using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, the
/// ordered children (first child drawn first) and the cached world matrix. Row-vector convention
/// of System.Numerics: world = local × parent.world.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    /// <summary>
    /// Rotation and scale need explicit starting values, because the zeroed defaults would collapse
    /// the object to a point.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = [];
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    /// <summary>
    /// When this is set, the descendants are dirty too. MarkDirty relies on that to stop early, and
    /// reading a child's matrix keeps it true by refreshing the ancestors first.
    /// </summary>
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends of the range.
        if ((uint)index >= (uint)Children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"{name} has {Children.Count} children, asked for {index}");
        return Children[index];
    }

    /// <summary>
    /// A copy, so callers can reparent or reorder children while looping over it.
    /// </summary>
    public IEnumerable<Transform> children => Children.ToArray();

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalising stops rounding errors from building up over repeated turns.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees, each in [0, 360); only rotations about z are common here.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    public Quaternion rotation
    {
        // Concatenate applies its first argument first: own rotation, then the parent's. The
        // setter undoes this by applying the inverse of the parent's rotation after the wanted
        // world rotation.
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.rotation);
        set => localRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Approximate world scale (exact without rotation under non-uniform scale).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = LocalMatrix();
                // Example: a local position of (10, 0, 0) under a parent at (100, 0, 0) with scale
                // 2 gives the world position (120, 0, 0).
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
                _inverseDirty = true;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must be read before the flag is tested, because rebuilding the world matrix is what
            // marks the inverse as out of date.
            var w = localToWorldMatrix;
            if (_inverseDirty)
            {
                // A matrix with a zero scale has no inverse. Identity then makes
                // InverseTransformPoint return its input unchanged.
                if (!Matrix4x4.Invert(w, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>
    /// Reads the position through the virtual property, so an override in a subclass feeds into the
    /// matrix, while scale and rotation come straight from the fields.
    /// </summary>
    protected Matrix4x4 LocalMatrix()
        => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Ignores translation but not scale, so the result can differ in length from the input.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.TransformNormal(d, localToWorldMatrix);

    /// <summary>Turns by Euler angles (degrees) in the object's own space.</summary>
    public void Rotate(float x, float y, float z) => localRotation = Quaternion.Concatenate(EulerMath.FromEuler(new Vector3(x, y, z)), _localRotation);

    public void Rotate(Vector3 euler) => Rotate(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// Moves along the world axes, not the object's own, because it goes through position.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    internal void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirty();
    }

    /// <summary>Marks the children dirty after a change that moves them but not this object's own matrix (a rect size).</summary>
    internal void MarkChildrenDirty()
    {
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirty();
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so parenting an object to itself is refused too. The
        // check comes before any change, so a throw leaves the tree intact.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent!.name}");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // World values must be read while the old parent is still linked; they are turned into
        // local values under the new one below.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var go = gameObject;
        if (_parent != null) _parent.Children.Remove(this);
        else go.scene?.Roots.Remove(go);
        _parent = newParent;
        if (newParent != null)
        {
            // Appended, so the object becomes the last sibling and is drawn after the others.
            newParent.Children.Add(this);
            if (go.scene != newParent.gameObject.scene) go.SetSceneRecursive(newParent.gameObject.scene);
        }
        else go.scene?.Roots.Add(go);
        MarkDirtyForce();

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Example: a world scale of 1 under a parent whose world scale is 2 becomes a local
            // scale of 0.5.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            rotation = worldRot;
            position = worldPos;
        }
        // Runs last, so enable and disable callbacks see the final parent, scene and placement.
        go.UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Under a parent scaled to zero the world scale is kept as the local one, instead of becoming
    /// infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void MarkDirtyForce()
    {
        // Clearing the flag first gets past the early return in MarkDirty, so the children are
        // reached even if this transform was already dirty.
        _worldDirty = false;
        MarkDirty();
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.Children.IndexOf(this);
        return gameObject.scene?.Roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent != null) Move(_parent.Children, this, index);
        else if (gameObject.scene != null) Move(gameObject.scene.Roots, gameObject, index);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// The index refers to the list without the item: moving A to 1 in [A, B, C] gives [B, A, C].
    /// Clamping lets int.MaxValue mean last and negative values mean first.
    /// </summary>
    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>A descendant by a path of names ("Story Display/Story Vertical/Text"); inactive ones count.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "A//B" equals "A/B" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Only the first live child with a matching name is followed; later siblings of the
            // same name are not tried if the rest of the path fails.
            foreach (var c in t.Children)
                if (!c.gameObject.IsDestroyed && c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>The path of names from the root, as scripts and logs name objects.</summary>
    public string GetPath()
    {
        var names = new Stack<string>();
        // The stack reverses the climb, so the root's name comes out first and the path has no
        // leading "/".
        for (var t = this; t != null; t = t._parent) names.Push(t.name);
        return string.Join('/', names);
    }
}

internal static class EulerMath
{
    public static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        // Z first, then X, then Y, applied to row vectors.
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * r);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * r);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * r);
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    /// <summary>
    /// Returns an equivalent set of angles, not always the ones given to FromEuler, since x comes
    /// from an arcsine. Setting (120, 0, 0) reads back as about (60, 180, 180).
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        const float d = 180f / MathF.PI;
        // Inverse of the Z-X-Y composition above.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // With x within about a quarter degree of ±90, y and z turn about the same axis, so the
        // whole turn goes into y and z becomes 0. This branch also keeps rounding from passing
        // Asin a value beyond ±1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Normalize(x * d), Normalize(y * d), Normalize(z * d));
    }

    /// <summary>Into [0, 360), with float noise near whole degrees snapped so quarter turns read 90, 180, 270, 0.</summary>
    public static float Normalize(float deg)
    {
        float rounded = MathF.Round(deg);
        // Snapping comes before wrapping, so 359.9996 becomes 360 and then 0. A value of -90
        // leaves the remainder as -90 and ends as 270.
        if (MathF.Abs(deg - rounded) < 1e-3f) deg = rounded;
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg == 0 ? 0 : deg; // no negative zero
    }
}
