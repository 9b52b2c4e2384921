namespace Roombreak.Game;

/// <summary>One bullet of a gun damaging something; <see cref="FirstOfShot"/> is true for the first such bullet of its shot.</summary>
public readonly record struct WeaponHit(HealthSystem Target, DamageInfo Damage, bool FirstOfShot);
