using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Unlocks a gun and puts it in the player's hand, or pays a fallback reward when the gun is owned.</summary>
public sealed class WeaponReward : Reward
{
    [ContentField] internal int _weaponId;
    [ContentField] internal Reward? _moneyReward;

    Sequence? _applyRoutine;

    public override bool IsPaying => _isApplied || _applyRoutine != null;

    /// <summary>True once the gun itself was handed over (not the fallback for an owned gun).</summary>
    public bool PaidGun { get; private set; }

    /// <summary>Builds the gun (and its button) with the level, so the payout only switches them on.</summary>
    public void Prepare(PlayerUnit? playerUnit)
    {
        if (CanPay(playerUnit)) playerUnit!.WeaponController?.PrepareWeapon(_weaponId);
    }

    public override void Apply(PlayerUnit? playerUnit)
    {
        if (_applyRoutine != null) return;
        var seq = StartSequence(ApplyRoutine(playerUnit));
        if (seq.IsRunning) _applyRoutine = seq;
    }

    IEnumerator<Wait> ApplyRoutine(PlayerUnit? playerUnit)
    {
        if (!CanPay(playerUnit)) { _applyRoutine = null; yield break; }
        var controller = playerUnit!.WeaponController;
        bool paid = false;
        if (controller != null && controller.UnlockWeapon(_weaponId))
        {
            // the new button must exist before the switch selects it
            yield return Wait.RealSeconds(0.01f);
            bool couldSwitch = controller.CanSwitchWeapons;
            controller.CanSwitchWeapons = true;
            controller.ChangeWeapon(controller.AvailableWeapons.Count - 1);
            controller.CanSwitchWeapons = couldSwitch;
            paid = true;
            PaidGun = true;
        }
        else if (_moneyReward != null)
        {
            _moneyReward.SceneObject.SetActive(true);
            _moneyReward.Apply(playerUnit);
            paid = _moneyReward.IsPaying;
        }
        _isApplied = paid;
        _applyRoutine = null;
    }
}
