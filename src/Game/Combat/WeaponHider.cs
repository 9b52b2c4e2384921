using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Keeps an enemy's gun hidden until the enemy has noticed the player.</summary>
public sealed class WeaponHider : Component
{
    [ContentField] internal Unit? _unit;

    protected override void Start()
    {
        if (_unit?.WeaponManager != null) StartSequence(HideUntilTriggeredRoutine(_unit.WeaponManager));
    }

    IEnumerator<Wait> HideUntilTriggeredRoutine(WeaponManager weapons)
    {
        weapons.SetWeaponVisibility(false);
        yield return Wait.Until(() => _unit!.EnemyAI is { IsTriggered: true });
        weapons.SetWeaponVisibility(true);
    }
}
