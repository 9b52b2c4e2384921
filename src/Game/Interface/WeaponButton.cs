using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>One button of the weapon bar: the gun's icon, rounds left, a reload gauge and a frame while in hand.</summary>
public sealed class WeaponButton : Component
{
    // Rendered icons get this many pixels per UI unit, so they stay sharp on large screens.
    const float C_ICON_PIXELS_PER_UNIT = 2f;
    const int C_ICON_MIN_PIXELS = 16, C_ICON_MAX_PIXELS = 512;

    [ContentField] internal UiImage? _buttonIcon;
    [ContentField] internal UiImage? _buttonBack;
    [ContentField] internal UiImage? _buttonFrame;
    [ContentField] internal UiText? _bulletsText;
    /// <summary>Optional: the icon again, dimmed, under the gauge, so the part still reloading shows as the gun's shadow.</summary>
    [ContentField] internal UiImage? _buttonIconShade;

    int _weaponNumber;
    Weapon? _curWeapon;
    bool _selected;
    float _targetReloadTime;
    bool _isReloading;
    float _reloadTimeSpend;

    public readonly GameEvent<WeaponButton> OnButtonPressed = new();
    public readonly GameEvent OnButtonDisabled = new();

    public int WeaponNumber => _weaponNumber;
    public Weapon? Weapon => _curWeapon;
    public bool IsSelected => _selected;
    public bool IsReloading => _isReloading;

    public void SetupButton(Weapon weapon, int weaponNumber)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        Unsubscribe();
        _curWeapon = weapon;
        _weaponNumber = weaponNumber;
        if (_buttonIcon != null) _buttonIcon.Sprite = weapon.Icon ?? RenderIcon(weapon, _buttonIcon);
        if (_buttonIconShade != null)
        {
            _buttonIconShade.Sprite = _buttonIcon?.Sprite ?? weapon.Icon;
            _buttonIconShade.Enabled = _buttonIconShade.Sprite != null;
        }
        if (_buttonBack != null) _buttonBack.Sprite = weapon.IconBack;
        if (_buttonFrame != null) _buttonFrame.Sprite = weapon.IconFrame;
        UpdateButton();
        weapon.OnShoot.AddListener(UpdateButton);
        weapon.OnReload.AddListener(OnReload);
        weapon.OnReloadComplete.AddListener(UpdateButton);
        weapon.OnFastReload.AddListener(OnFastReload);
    }

    /// <summary>Makes the icon <see cref="SetupButton"/> will show for the gun now (icons of a template are kept), so the setup makes none.</summary>
    public void PrepareIcon(Weapon weapon)
    {
        if (_buttonIcon != null && weapon.Icon == null && weapon.SceneObject.SourceTemplate != null) RenderIcon(weapon, _buttonIcon);
    }

    // A gun without a drawn icon shows its own model, seen from the side in the icon's shape.
    static Sprite RenderIcon(Weapon weapon, UiImage icon)
    {
        var rect = icon.RectTransform.Rect;
        int w = IconPixels(rect.Width), h = IconPixels(rect.Height);
        var template = weapon.SceneObject.SourceTemplate;
        return template != null ? ModelIcons.Render(template, w, h) : ModelIcons.Render(weapon.Model ?? weapon.SceneObject, w, h);
    }

    static int IconPixels(float units) =>
        float.IsFinite(units) ? Math.Clamp((int)MathF.Round(units * C_ICON_PIXELS_PER_UNIT), C_ICON_MIN_PIXELS, C_ICON_MAX_PIXELS) : C_ICON_MIN_PIXELS;

    /// <summary>Called by the button's tap control.</summary>
    public void OnPressed() => OnButtonPressed.Invoke(this);

    public void SelectButton()
    {
        _selected = true;
        if (_buttonFrame != null) _buttonFrame.Enabled = true;
        UpdateButton();
    }

    public void DeselectButton()
    {
        _selected = false;
        if (_buttonFrame != null) _buttonFrame.Enabled = false;
        OnButtonDisabled.Invoke();
    }

    void UpdateButton()
    {
        if (_bulletsText != null && _curWeapon != null) _bulletsText.Text = _curWeapon.CurrentAmmo.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnReload() => BeginGauge(_curWeapon?.Config.ReloadingTime ?? 0f);

    void OnFastReload() => BeginGauge(_curWeapon?.Config.FastReloadTime ?? 0f);

    void BeginGauge(float seconds)
    {
        _isReloading = true;
        if (_buttonIcon != null) _buttonIcon.FillAmount = 0f;
        _reloadTimeSpend = 0f;
        _targetReloadTime = seconds;
    }

    // Real time: the gauge keeps up with the gun's real-time reload in slow motion.
    protected override void LateUpdate()
    {
        if (!_isReloading) return;
        _reloadTimeSpend += Time.UnscaledDeltaTime;
        // the same tolerance as real-time waits, so the gauge fills in the frame the gun reloads
        bool done = _reloadTimeSpend >= _targetReloadTime - 1e-5f;
        if (done) _isReloading = false;
        if (_buttonIcon != null) _buttonIcon.FillAmount = done ? 1f : _reloadTimeSpend / _targetReloadTime;
    }

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (_curWeapon == null) return;
        _curWeapon.OnShoot.RemoveListener(UpdateButton);
        _curWeapon.OnReload.RemoveListener(OnReload);
        _curWeapon.OnReloadComplete.RemoveListener(UpdateButton);
        _curWeapon.OnFastReload.RemoveListener(OnFastReload);
    }
}
