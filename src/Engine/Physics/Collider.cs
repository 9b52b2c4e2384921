using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Roombreak.Engine;

/// <summary>
/// A volume of the physics world on its object's layer, with its object's tag. Solid colliders
/// collide and block queries; triggers only report who enters and leaves. A collider on an object
/// with a <see cref="Rigidbody"/> moves with that body; otherwise it is static and follows its
/// transform. A collider under a rigid body's object (and no nearer body) is part of that body, at
/// the place it had when it joined. Disabling it takes it out of queries and contacts at once.
/// </summary>
public abstract class Collider : Component
{
    const float C_MIN_EXTENT = 1e-3f;
    static int s_nextId;

    bool _isTrigger;
    Vector3 _center;
    readonly Action<SceneObject> _onLayerChanged;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal PhysicsBody? Host;
    internal ColliderShape? Shape;

    /// <summary>Makes the layer-change handler with the collider, so switching it on (a ragdoll at a death) allocates nothing.</summary>
    protected Collider() => _onLayerChanged = _ => Host?.Body.ClearContactCache();
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltTurn = Quaternion.Identity;
    /// <summary>Kept with its shape while its object is inactive, out of the world.</summary>
    internal bool Parked;

    /// <summary>A trigger reports entries and exits and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            CheckFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Host?.Owner;

    /// <summary>The object's layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider is in the physics world (enabled, active, not destroyed).</summary>
    public bool IsInWorld => Host is { Parked: false } && !Parked;

    /// <summary>World-space box around the volume (empty while out of the world).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Shape == null || !IsInWorld) return (Transform.Position, Transform.Position);
            Physics.SyncTransforms();
            var box = Shape.WorldBoundingBox;
            return (box.Min, box.Max);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Physics.ClosestPoint(this, point);

    /// <summary>Adds the collider to the physics world.</summary>
    protected internal override void OnEnable()
    {
        Physics.AddCollider(this);
        SceneObject.LayerChanged += _onLayerChanged;
    }

    /// <summary>Takes the collider out of the physics world.</summary>
    protected internal override void OnDisable()
    {
        SceneObject.LayerChanged -= _onLayerChanged;
        // Kept for switching on again (a dodge, a stage's money, a body's part whose object goes
        // inactive): a static collider always, a body's part while its object is inactive.
        if (!IsDestroyed && Host != null && (Host.Owner == null || !SceneObject.ActiveInHierarchy)) Physics.ParkCollider(this);
        else Physics.RemoveCollider(this);
    }

    /// <summary>Removes a kept shape for good.</summary>
    protected internal override void OnDestroy() => Physics.RemoveCollider(this);

    /// <summary>Call after changing a size field.</summary>
    protected void ShapeChanged()
    {
        if (Host != null) Physics.RebuildShape(this);
    }

    /// <summary>The shape at <paramref name="scale"/>, placed at <paramref name="offset"/> and turned by <paramref name="turn"/> in its body's space.</summary>
    internal ColliderShape BuildShape(Vector3 scale, Vector3 offset, Quaternion turn)
    {
        BuiltScale = scale;
        BuiltOffset = offset;
        BuiltTurn = turn;
        var shape = CreateShape(Vector3.Abs(scale), out Quaternion own);
        JMatrix orientation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(turn * own));
        return new ColliderShape(this, shape, PlacedAt(scale), orientation);
    }

    // Where the shape's centre sits in its body's space at a scale, from the place it was built at.
    Vector3 PlacedAt(Vector3 scale) => BuiltOffset + Vector3.Transform(_center * scale, BuiltTurn);

    /// <summary>The shape at the given world scale, centred on the origin, with its turn in the collider's space.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion orientation);

    /// <summary>Gives the built shape the size it has at a new scale, in place (a pulsing pickup rescales every frame).</summary>
    internal bool Rescale(ColliderShape shape, Vector3 scale)
    {
        if (!Resize(shape.OriginalShape, Vector3.Abs(scale))) return false;
        shape.Translation = PlacedAt(scale);
        return true;
    }

    /// <summary>Sets the size of a shape <see cref="CreateShape"/> made to the size at <paramref name="scale"/>; false when it cannot.</summary>
    internal abstract bool Resize(RigidBodyShape shape, Vector3 scale);

    internal void ForgetHost()
    {
        Host = null;
        Shape = null;
        Parked = false;
    }

    /// <summary>A size no smaller than the smallest the physics takes.</summary>
    protected static float Extent(float v) => MathF.Max(v, C_MIN_EXTENT);

    /// <summary>Throws when the vector is not finite.</summary>
    protected static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}", what);
    }

    /// <summary>Throws when the size is not finite or negative.</summary>
    protected static void CheckSize(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentException($"{what} must be a finite number >= 0, got {v}", what);
    }
}
