using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The weapon bar: one button per owned gun, the gun in hand framed; a tap switches guns. The
/// number keys 1-9 press the buttons in order, as a click on them would.
/// </summary>
public sealed class PlayerWeaponSelectUI : Component
{
    [ContentField, ContentTemplate(typeof(WeaponButton))] internal Template? _buttonTemplate;
    [ContentField] internal PlayerWeaponController? _playerWeaponController;

    WeaponButton? _currentButton;
    List<WeaponButton> _buttons = new();
    readonly Dictionary<Weapon, WeaponButton> _prepared = new();
    bool _isBuilt;

    public ListView<WeaponButton> Buttons => new(_buttons);
    public WeaponButton? CurrentButton => _currentButton;

    protected override void Awake()
    {
        _buttons = new List<WeaponButton>();
        if (_playerWeaponController == null) return;
        _playerWeaponController.OnWeaponUnlocked.AddListener(OnWeaponUnlocked);
        _playerWeaponController.OnActiveWeaponChanged.AddListener(ChangeActiveButton);
        _playerWeaponController.OnWeaponPrepared.AddListener(PrepareButton);
    }

    protected override void Start()
    {
        if (_playerWeaponController != null) StartSequence(BuildRoutine(_playerWeaponController));
    }

    IEnumerator<Wait> BuildRoutine(PlayerWeaponController controller)
    {
        yield return Wait.Until(() => controller.IsInitialized);
        for (int i = 0; i < controller.AvailableWeapons.Count; i++) AddButton(controller.AvailableWeapons[i], i);
        _isBuilt = true;
        // Active-weapon changes raised before the build found an empty list and were ignored, so
        // the saved weapon is framed here, after the buttons exist.
        ChangeActiveButton(GameSaver.Save.WeaponsData.LastUsedWeapon);
    }

    protected override void OnDestroy()
    {
        if (_playerWeaponController != null)
        {
            _playerWeaponController.OnWeaponUnlocked.RemoveListener(OnWeaponUnlocked);
            _playerWeaponController.OnActiveWeaponChanged.RemoveListener(ChangeActiveButton);
            _playerWeaponController.OnWeaponPrepared.RemoveListener(PrepareButton);
        }
        foreach (var b in _buttons) b.OnButtonPressed.RemoveListener(ChangeWeapon);
    }

    // A gun unlocked before the first build is already in the list the build walks; a button of its own would sit twice, and first.
    void OnWeaponUnlocked(Weapon weapon)
    {
        if (_isBuilt) AddButton(weapon);
    }

    public void AddButton(Weapon weapon)
    {
        int number = -1;
        if (_playerWeaponController?.AvailableWeapons is { } owned)
            for (int i = 0; i < owned.Count; i++)
                if (owned[i] == weapon) { number = i; break; }
        AddButton(weapon, number);
    }

    // The button of a gun built ahead of its unlock is built with it, switched off until the unlock.
    void PrepareButton(Weapon weapon)
    {
        if (_buttonTemplate == null || _prepared.ContainsKey(weapon)) return;
        var button = _buttonTemplate.Instantiate(Transform).GetComponent<WeaponButton>();
        if (button == null) return;
        button.PrepareIcon(weapon);
        button.SceneObject.SetActive(false);
        _prepared[weapon] = button;
    }

    public void AddButton(Weapon weapon, int weaponNumber)
    {
        if (_buttonTemplate == null) return;
        WeaponButton? button;
        if (_prepared.Remove(weapon, out var ready))
        {
            button = ready;
            button.SceneObject.SetActive(true);
            button.Transform.SetAsLastSibling();
        }
        else button = _buttonTemplate.Instantiate(Transform).GetComponent<WeaponButton>();
        if (button == null)
        {
            Log.Warning($"weapon bar '{Name}': the button template {_buttonTemplate.Name} has no WeaponButton");
            return;
        }
        button.SetupButton(weapon, weaponNumber);
        if (_buttons.Count < 9)
            (button.GetComponent<KeyShortcut>() ?? button.SceneObject.AddComponent<KeyShortcut>()).Key = (_buttons.Count + 1).ToString(CultureInfo.InvariantCulture);
        button.OnButtonPressed.AddListener(ChangeWeapon);
        _buttons.Add(button);
    }

    /// <summary>Asks for the button's gun; the frame moves only when the gun in hand does (a refused switch keeps it).</summary>
    public void ChangeWeapon(WeaponButton sender) => _playerWeaponController?.ChangeWeapon(sender.WeaponNumber);

    void ChangeActiveButton(int buttonNumber)
    {
        // An index without a button leaves the current selection as it is: with three buttons, 3
        // and -1 are both ignored.
        if (buttonNumber < 0 || buttonNumber >= _buttons.Count) return;
        _currentButton?.DeselectButton();
        _currentButton = _buttons[buttonNumber];
        _currentButton.SelectButton();
    }
}
