/*
 * Runs one enemy from hand-over to death as a chain of sequences. Start launches StartRoutine,
 * which waits until SetupEnemy has supplied a stage, starts ReactionSetupRoutine, then waits for
 * that stage to begin before starting ShootingRoutine. The setup sequence subscribes to the
 * animator's ReactionAction, whose event sets _canShoot; the shooting loop polls that flag, so
 * aiming can begin before firing is allowed. A separate cooldown sequence clears _isInCooldown,
 * which lets the loop go on aiming between shots.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// An enemy's behaviour: asleep until its stage's door is kicked or the stage starts, then after a
/// random real-time reaction it aims at the player and fires whenever its gun is ready, pausing
/// between shots.
/// </summary>
public sealed class EnemyAI : Component
{
    public const string C_ANIMATOR_HASTARGET = "HasTarget";
    public const int C_ANIMATOR_BODY_LAYER_INDEX = 1;

    [ContentField] internal Unit? _unit;
    [ContentField] internal UnitConfigApplier? _unitConfigApplier;
    [ContentField] internal UnitTargeter? _unitTargeter;
    [ContentField] internal WeaponManager? _weaponManager;

    Animator? _unitAnimator;
    bool _canShoot;
    bool _isInCooldown;
    ReactionAction? _reactionAction;
    Transform? _target;
    LevelStage? _stage;
    // The aim wait comes round every frame or two: one condition for all of them.
    Func<bool>? _aimArrived;
    readonly WaitThen _cooldownWait;
    readonly Sequence _cooldownSequence;
    // Made while the level loads: the enemy's stage hands over (and its door opens) mid-level.
    Sequence? _reactionSetup, _shooting;
    Func<bool>? _hasStage, _stageBegun, _animatorShown;
    LevelStage? _startStage;
    readonly Action _enableShooting;

    public EnemyAI()
    {
        _enableShooting = EnableShooting;
        _cooldownWait = new WaitThen(() => _isInCooldown = false);
        _cooldownSequence = Sequence.Reusable(this, _cooldownWait);
    }

    /// <summary>True from the first time the enemy aims at the player; never reset.</summary>
    public bool IsTriggered { get; private set; }

    /// <summary>
    /// The conditions read their fields when polled, so they can be built before any stage is
    /// known. Likewise, the iterator bodies read _target and the config when first advanced, not
    /// here.
    /// </summary>
    protected override void Awake()
    {
        _unitAnimator = _unit?.Animator;
        _aimArrived = () => _unitTargeter == null || _unitTargeter.TargetArrived;
        _hasStage = () => _stage != null;
        _stageBegun = () => _startStage!.IsDoorKicked || _startStage.IsStageStarted;
        _animatorShown = () => _unitAnimator!.SceneObject.ActiveInHierarchy;
        _reactionSetup = Sequence.Reusable(this, ReactionSetupRoutine());
        _shooting = Sequence.Reusable(this, ShootingRoutine());
    }

    protected override void Start() => StartSequence(StartRoutine());

    protected override void OnDestroy() => _reactionAction?.OnAction.RemoveListener(_enableShooting);

    /// <summary>
    /// Target and stage belong together: a stage with a null target wakes the enemy, but
    /// ShootingRoutine then ends at once.
    /// </summary>
    public void SetupEnemy(Transform target, LevelStage stage)
    {
        _target = target;
        _stage = stage;
    }

    IEnumerator<Wait> StartRoutine()
    {
        yield return Wait.Until(_hasStage!);
        RestartSequence(_reactionSetup!);
        // Must be set before the next wait, because _stageBegun dereferences it.
        _startStage = _stage!;
        yield return Wait.Until(_stageBegun!);
        RestartSequence(_shooting!);
    }

    IEnumerator<Wait> ReactionSetupRoutine()
    {
        var animator = _unitAnimator;
        if (animator == null) yield break;
        yield return Wait.Until(_animatorShown!);
        _reactionAction = animator.GetBehaviour<ReactionAction>();
        _reactionAction?.OnAction.AddListener(_enableShooting);
    }

    /// <summary>
    /// Nothing sets the flag back, so one reaction event permits all later shots.
    /// </summary>
    void EnableShooting() => _canShoot = true;

    IEnumerator<Wait> ShootingRoutine()
    {
        var config = _unitConfigApplier?.Config;
        var target = _target;
        if (config == null || target == null) yield break;
        var reaction = config.ReactionTime;
        yield return Wait.RealSeconds(GameRandom.Range(reaction.X, reaction.Y));

        _unitAnimator?.SetLayerWeight(C_ANIMATOR_BODY_LAYER_INDEX, 1f);
        _unitAnimator?.SetBool(C_ANIMATOR_HASTARGET, true);

        while (true)
        {
            if (IsAnyoneDead()) yield break;
            // Every retry passes through this yield; with it below the continue checks, a moving
            // or distant enemy would loop forever within one frame.
            yield return Wait.NextFrame;

            if (_unit?.Navigation is { IsMoving: true }) continue;
            if (Vector3.Distance(Transform.Position, target.Position) > config.MaxVisionDistance) continue;
            if (_unitTargeter == null) continue;

            _unitTargeter.PlaceTarget(target.Position);
            IsTriggered = true;
            yield return Wait.Until(_aimArrived!);

            // Checked again because either side may have died while the aim wait ran.
            if (IsAnyoneDead()) yield break;
            // Shoot comes last, so it is called only when every other condition holds. If it
            // returns false no cooldown starts, and the next pass tries again.
            if (_canShoot && PlayerCanBeDamaged() && !_isInCooldown &&
                _weaponManager != null &&
                _weaponManager.Shoot(new Vector3(target.Position.X, GameConstantValues.StandartHeight, target.Position.Z)))
            {
                _isInCooldown = true;
                _cooldownWait.Wait = Wait.Seconds(config.DelayBetweenShots);
                RestartSequence(_cooldownSequence);
            }
        }
    }

    HealthSystem? PlayerHealth => _stage?.Level?.PlayerUnit?.Health;

    /// <summary>
    /// Missing player health counts as not damageable here, so no shot is fired, yet IsAnyoneDead
    /// treats it as not dead and the loop keeps aiming.
    /// </summary>
    bool PlayerCanBeDamaged() => PlayerHealth is { CanBeDamaged: true };

    bool IsAnyoneDead() => _unit?.Health is { IsAlive: false } || PlayerHealth is { IsAlive: false };
}
