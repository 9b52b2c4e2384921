/*
 * Follows one enemy from SetupPointer until Clear, which runs when the holder ends the stage or
 * the enemy's health reports death. While it is enabled, Update projects the enemy to the screen,
 * hides the icon if the point is inside ScreenRect, and otherwise pins the arrow to the edge and
 * turns it away from the player. The holder must supply the camera, rectangle and itself before
 * this works.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>An arrow at the screen edge pointing from the player toward one off-screen enemy.</summary>
public sealed class EnemyUIPointer : Component
{
    [ContentField] internal UiImage? _icon;
    [ContentField] internal RectTransform? _rect;

    Unit? _targetEnemyUnit;
    Vector3 _pos;
    Vector2 _direction;
    float _offset;
    float _angle;
    readonly Action<DamageInfo> _onDeath;
    // Only the enemy pointed at now: an earlier target (the boss that ran on) dying must not clear it.
    HealthSystem? _followed;

    public EnemyUIPointer() => _onDeath = _ => Clear();

    public Unit? TargetEnemy => _targetEnemyUnit;
    public bool IsEnabled { get; private set; }
    public Camera? MainCamera { get; set; }
    public UiRect ScreenRect { get; set; }
    public EnemyPointersHolder? PointersHolder { private get; set; }
    public float Angle => _angle;
    public bool IconShown => _icon != null && _icon.Enabled;

    protected override void Awake()
    {
        // Half the arrow's width, kept as a margin so its centre stops short of the edge.
        if (_rect != null) _offset = _rect.Width * 0.5f;
    }

    protected override void OnDestroy() => Unfollow();

    void Unfollow()
    {
        _followed?.OnDeath.RemoveListener(_onDeath);
        _followed = null;
    }

    public void SetupPointer(Unit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        _targetEnemyUnit = unit;
        IsEnabled = true;
        // Visibility is settled at once, so a reused arrow does not wait for its next Update.
        if (_icon != null && MainCamera != null)
        {
            var p = MainCamera.WorldToScreenPoint(unit.Transform.Position);
            _icon.Enabled = !OnScreen(p);
        }
        // Drops the previous enemy's death listener before adding the new one, leaving a single
        // subscription.
        Unfollow();
        var health = unit.Health;
        if (health != null)
        {
            health.OnDeath.AddListener(_onDeath);
            _followed = health;
        }
    }

    public void Clear()
    {
        Unfollow();
        if (_icon != null) _icon.Enabled = false;
        IsEnabled = false;
    }

    bool OnScreen(Vector3 p) => ScreenRect.Contains(new Vector2(p.X, p.Y));

    protected override void Update()
    {
        if (!IsEnabled || _targetEnemyUnit == null || MainCamera == null) return;
        // Behind the camera the conversion is used as it comes.
        var p = MainCamera.WorldToScreenPoint(_targetEnemyUnit.Transform.Position);
        _pos = p;
        if (OnScreen(p))
        {
            if (_icon != null) _icon.Enabled = false;
            return;
        }
        if (_icon != null) _icon.Enabled = true;
        var area = ScreenRect;
        // With a width of 1920 and an offset of 32, an x of 2500 becomes 1888. The inner Max keeps
        // the upper bound from falling below the lower one on a tiny area, where Math.Clamp would
        // throw.
        _pos.X = Math.Clamp(p.X, _offset, MathF.Max(_offset, area.Width - _offset));
        _pos.Y = Math.Clamp(p.Y, _offset, MathF.Max(_offset, area.Height - _offset));
        if (_rect != null) _rect.Transform.Position = new Vector3(_pos.X, _pos.Y, p.Z);
        var player = PointersHolder?.PlayerPosition ?? Vector3.Zero;
        _direction = new Vector2(_pos.X - player.X, _pos.Y - player.Y);
        // Kept in degrees for Angle and turned back to radians for the rotation; an arrow straight
        // above the player gives 90.
        _angle = MathF.Atan2(_direction.Y, _direction.X) * 57.29578f;
        if (_rect != null) _rect.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathUtil.Deg2Rad);
    }
}
