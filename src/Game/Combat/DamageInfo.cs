namespace Roombreak.Game;

/// <summary>One hit: how much, where it landed and how hard it pushes. A value, so a hit allocates nothing.</summary>
public readonly struct DamageInfo
{
    public DamageInfo(int damage, Vector3 direction, float forceAmount, Vector3 position)
    {
        Damage = damage;
        Direction = direction;
        ForceAmount = forceAmount;
        Position = position;
    }

    /// <summary>Who caused the hit (nothing fills it yet).</summary>
    public object? Owner { get; init; }
    public int Damage { get; }
    /// <summary>Unit direction the hit pushes in.</summary>
    public Vector3 Direction { get; }
    /// <summary>World point where the hit landed.</summary>
    public Vector3 Position { get; }
    /// <summary>Push given to a ragdoll on death.</summary>
    public float ForceAmount { get; }
}
