namespace Roombreak.Engine;

/// <summary>How a push given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next step.</summary>
    Force,
    /// <summary>A continuous acceleration in m/s², mass ignored, applied over the next step.</summary>
    Acceleration,
    /// <summary>An instant push in newton-seconds.</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    /// <summary>Triggers are hit.</summary>
    Collide,
    /// <summary>Triggers are passed through.</summary>
    Ignore,
}

/// <summary>One hit of a query.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (for a sphere cast: the contact on the hit collider).</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray or the sphere's centre travelled to the hit (0 for a sphere that started overlapping).</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The hit collider's transform.</summary>
    public readonly Transform? Transform => Collider?.Transform;
    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit, for messages.</summary>
    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} d={Distance:0.###} n={Normal}";
}

/// <summary>A collision that began, as one of its two colliders sees it.</summary>
public readonly struct Collision
{
    internal Collision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Self = self;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the object receiving the notification.</summary>
    public Collider Self { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's tag.</summary>
    public string Tag => Collider.Tag;
    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The body the other collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>This body's velocity minus the other's, at the contact point.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Told when colliders enter and leave a trigger volume (on either object of the pair).</summary>
public interface ITriggerHandler
{
    /// <summary>A collider came into the trigger.</summary>
    void OnTriggerEnter(Collider other);
    /// <summary>A collider left the trigger.</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>Told once when a solid contact with another collider begins (on both objects).</summary>
public interface ICollisionHandler
{
    /// <summary>A solid contact began.</summary>
    void OnCollisionEnter(Collision collision);
}
