using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Roombreak.Engine;

/// <summary>
/// Makes its object a body of the physics world, moved by gravity, contacts, joints and pushes
/// (dynamic) or by its transform alone (kinematic). Colliders on the same object are its shape.
/// The body starts where the transform is, follows the transform when something else moves it,
/// and writes its pose back after every step. The body's pivot is the object's origin.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    bool _isKinematic, _useGravity = true;
    float _linearDamping = 0.002f, _angularDamping = 0.005f;
    float _sleepThreshold = 0.316f, _sleepDelay = 1f;

    internal PhysicsBody? Host;

    /// <summary>The body while it is in the world and switched on.</summary>
    PhysicsBody? Live => Host is { Parked: false } h ? h : null;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentException($"mass must be a finite number > 0, got {value}", nameof(value));
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>A kinematic body is moved only through its transform and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ApplySettings();
        }
    }

    /// <summary>True when gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Host != null) Host.Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Speed (m/s, and rad/s for turning) under which the body counts as at rest; a resting group
    /// of touching or joined bodies falls asleep after <see cref="SleepDelay"/> seconds at rest.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = NonNegative(value, nameof(SleepThreshold)); ApplySettings(); }
    }

    /// <summary>Seconds a body stays under <see cref="SleepThreshold"/> before it may fall asleep.</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set { _sleepDelay = NonNegative(value, nameof(SleepDelay)); ApplySettings(); }
    }

    /// <summary>Fraction of linear velocity lost per step (0..1).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Fraction(value, nameof(LinearDamping)); ApplySettings(); }
    }

    /// <summary>Fraction of angular velocity lost per step (0..1).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Fraction(value, nameof(AngularDamping)); ApplySettings(); }
    }

    /// <summary>Linear velocity in m/s (zero while the body is not in the world).</summary>
    public Vector3 Velocity
    {
        get => Live?.Body.Velocity ?? Vector3.Zero;
        set
        {
            if (Live is not { } host || _isKinematic) return;
            host.Body.Velocity = value;
            host.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Live?.Body.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (Live is not { } host || _isKinematic) return;
            host.Body.AngularVelocity = value;
            host.Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the body (its transform's, between steps).</summary>
    public Vector3 Position => Live?.Body.Position ?? Transform.Position;

    /// <summary>True while the body is in the world and asleep (at rest).</summary>
    public bool IsSleeping => Live is { } host && !host.Body.IsActive;

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsInWorld => Live != null;

    /// <summary>Makes a resting body move again.</summary>
    public void WakeUp() => Live?.Body.SetActivationState(true);

    /// <summary>Puts the body to rest until something touches it.</summary>
    public void Sleep() => Live?.Body.SetActivationState(false);

    /// <summary>Pushes the body at its pivot. Does nothing on a kinematic body or one out of the world.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        var body = Host!.Body;
        switch (mode)
        {
            case ForceMode.Force: body.AddForce((JVector)force, true); break;
            case ForceMode.Acceleration: body.AddForce((JVector)(force * body.Mass), true); break;
            case ForceMode.Impulse: body.ApplyImpulse((JVector)force, true); break;
            case ForceMode.VelocityChange: body.ApplyImpulse((JVector)(force * body.Mass), true); break;
        }
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        var body = Host!.Body;
        JVector p = position;
        switch (mode)
        {
            case ForceMode.Force: body.AddForce((JVector)force, p, true); break;
            case ForceMode.Acceleration: body.AddForce((JVector)(force * body.Mass), p, true); break;
            case ForceMode.Impulse: body.ApplyImpulse((JVector)force, p, true); break;
            case ForceMode.VelocityChange: body.ApplyImpulse((JVector)(force * body.Mass), p, true); break;
        }
    }

    /// <summary>Adds a turning push (torque in N·m, or angular impulse for the instant modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        var body = Host!.Body;
        switch (mode)
        {
            case ForceMode.Force: body.Torque += (JVector)torque; break;
            case ForceMode.Acceleration: body.Torque += (JVector)(torque * body.Mass); break;
            case ForceMode.Impulse:
                body.AngularVelocity += JVector.Transform((JVector)torque, body.InverseInertia);
                break;
            case ForceMode.VelocityChange: body.AngularVelocity += (JVector)torque; break;
        }
        body.SetActivationState(true);
    }

    bool CanPush(Vector3 v) => Live != null && !_isKinematic && float.IsFinite(v.X + v.Y + v.Z);

    /// <summary>Adds the body to the physics world.</summary>
    protected internal override void OnEnable() => Physics.AddRigidbody(this);

    /// <summary>
    /// Takes the body out of the physics world. When its object goes inactive the body is kept,
    /// switched off, so switching the object on again builds nothing.
    /// </summary>
    protected internal override void OnDisable()
    {
        if (SceneObject.ActiveInHierarchy) Physics.RemoveRigidbody(this);
        else Physics.ParkRigidbody(this);
    }

    /// <summary>Removes a kept body for good.</summary>
    protected internal override void OnDestroy() => Physics.RemoveRigidbody(this);

    internal void ApplySettings()
    {
        if (Live is not { } host) return;
        var body = host.Body;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Damping = (_linearDamping, _angularDamping);
        body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        body.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
        ApplyMass();
        if (!_isKinematic) body.SetActivationState(true);
    }

    internal void ApplyMass()
    {
        Live?.Body.SetMassInertia(_mass);
    }

    internal void ForgetHost() => Host = null;

    static float NonNegative(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentException($"{what} must be a finite number >= 0, got {v}", what);
        return v;
    }

    static float Fraction(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0f || v > 1f) throw new ArgumentException($"{what} must be within 0..1, got {v}", what);
        return v;
    }
}
