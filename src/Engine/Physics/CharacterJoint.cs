using Jitter2;
using Jitter2.Dynamics.Constraints;

namespace Roombreak.Engine;

/// <summary>
/// A ragdoll joint: holds this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> at
/// <see cref="Anchor"/> (a ball socket), lets the twist axis swing inside a cone of
/// <see cref="SwingLimit"/> degrees and twist between the two twist limits. The limits are taken
/// from the pose the two bodies have when the joint is made. Joined bodies do not collide unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public sealed class CharacterJoint : Component
{
    Rigidbody? _connected;
    Vector3 _anchor, _axis = Vector3.UnitX;
    float _swing = 40f, _lowTwist = -20f, _highTwist = 20f;
    bool _enableCollision, _ignoring, _off;

    BallSocket? _socket;
    ConeLimit? _cone;
    TwistAngle? _twist;
    PhysicsBody? _builtSelf, _builtOther;

    /// <summary>The body this one hangs on (for a ragdoll: the parent bone's).</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Changed(); }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = Finite(value, nameof(Anchor)); Changed(); }
    }

    /// <summary>The twist axis in this object's local space (the bone's length).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            Finite(value, nameof(Axis));
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException("the joint axis must not be zero", nameof(value));
            _axis = Vector3.Normalize(value);
            Changed();
        }
    }

    /// <summary>Largest swing of the twist axis away from its starting direction, degrees (0..180).</summary>
    public float SwingLimit
    {
        get => _swing;
        set { _swing = Degrees(value, 0f, 180f, nameof(SwingLimit)); Changed(); }
    }

    /// <summary>Twist limits about the axis, degrees (-180..180, low ≤ high).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set { _lowTwist = Degrees(value, -180f, 180f, nameof(LowTwistLimit)); Changed(); }
    }

    /// <summary>The most the joint twists one way, in degrees.</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set { _highTwist = Degrees(value, -180f, 180f, nameof(HighTwistLimit)); Changed(); }
    }

    /// <summary>True when the joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Changed(); }
    }

    /// <summary>True while the joint holds its two bodies together.</summary>
    public bool IsConnected => _socket != null && _socket.IsValid && !_off;

    /// <summary>Joins the bodies.</summary>
    protected internal override void OnEnable() => Physics.AddJoint(this);

    /// <summary>Parts the bodies. When its object goes inactive the joint is kept, switched off, for switching on again.</summary>
    protected internal override void OnDisable()
    {
        if (SceneObject.ActiveInHierarchy) Physics.RemoveJoint(this);
        else Physics.ParkJoint(this);
    }

    /// <summary>Removes a kept joint for good.</summary>
    protected internal override void OnDestroy() => Physics.RemoveJoint(this);

    void Changed()
    {
        if (!IsActiveAndEnabled || !Physics.HasWorld) return;
        Teardown(Physics.World);
        Refresh(Physics.World);
    }

    /// <summary>Makes the constraints once both bodies are in the world; remakes them when a body changed.</summary>
    internal void Refresh(World world)
    {
        var self = GetComponent<Rigidbody>()?.Host;
        var other = _connected?.Host;
        bool valid = _socket != null && _socket.IsValid && _cone!.IsValid && _twist!.IsValid;
        if (valid && self == _builtSelf && other == _builtOther)
        {
            // Kept switched off: on again from the pose the bodies have now, once both are on.
            if (_off && !self!.Parked && !other!.Parked)
            {
                Physics.SyncTransforms();
                Initialize();
                SetOn(true);
            }
            return;
        }
        Teardown(world);
        if (self == null || other == null || self == other) return;

        Physics.SyncTransforms();
        _socket = world.CreateConstraint<BallSocket>(other.Body, self.Body);
        _cone = world.CreateConstraint<ConeLimit>(other.Body, self.Body);
        _twist = world.CreateConstraint<TwistAngle>(other.Body, self.Body);
        Initialize();
        _off = false;
        _builtSelf = self;
        _builtOther = other;
        _ignoring = !_enableCollision;
        if (_ignoring) Physics.Ignore(self, other);
    }

    void Initialize()
    {
        Vector3 anchor = Transform.TransformPoint(_anchor);
        Vector3 axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        _socket!.Initialize(anchor);
        _cone!.Initialize(axis, AngularLimit.FromDegree(0f, _swing));
        float low = MathF.Min(_lowTwist, _highTwist), high = MathF.Max(_lowTwist, _highTwist);
        _twist!.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
    }

    void SetOn(bool on)
    {
        _off = !on;
        _socket!.IsEnabled = on;
        _cone!.IsEnabled = on;
        _twist!.IsEnabled = on;
    }

    /// <summary>Switches the constraints off but keeps them.</summary>
    internal void Park()
    {
        if (_socket != null && _socket.IsValid && _cone!.IsValid && _twist!.IsValid) SetOn(false);
    }

    internal void Teardown(World world)
    {
        Remove(world, _socket);
        Remove(world, _cone);
        Remove(world, _twist);
        if (_ignoring && _builtSelf != null && _builtOther != null) Physics.Unignore(_builtSelf, _builtOther);
        _ignoring = false;
        ForgetConstraints();
    }

    internal void ForgetConstraints()
    {
        _socket = null;
        _cone = null;
        _twist = null;
        _builtSelf = _builtOther = null;
        _off = false;
    }

    static void Remove(World world, Constraint? c)
    {
        if (c != null && c.IsValid) world.Remove(c);
    }

    static Vector3 Finite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}", what);
        return v;
    }

    static float Degrees(float v, float min, float max, string what)
    {
        if (!float.IsFinite(v) || v < min || v > max) throw new ArgumentException($"{what} must be within {min}..{max} degrees, got {v}", what);
        return v;
    }
}
