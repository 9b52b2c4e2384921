using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The on-screen money readout: counts up to a new value in visible steps.</summary>
public sealed class PlayerMoneyCounter : Component
{
    [ContentField] internal Money? _playerMoney;
    [ContentField] internal UiText? _moneyText;
    /// <summary>Steps per second of real time while counting up.</summary>
    [ContentField] internal float _counterSpeed = 1f;

    int _currentValue;
    int _targetValue;
    int _delta;
    Sequence? _counterRoutine;

    public int CurrentValue => _currentValue;

    protected override void Awake()
    {
        _counterRoutine = null;
        if (_playerMoney == null) return;
        _playerMoney.OnMoneyCountChanged.AddListener(UpdateCounter);
        _currentValue = _playerMoney.Value;
        _targetValue = _currentValue;
        UpdateMoneyText();
    }

    protected override void OnDestroy()
    {
        StopSequence(_counterRoutine);
        _playerMoney?.OnMoneyCountChanged.RemoveListener(UpdateCounter);
    }

    void UpdateCounter()
    {
        _targetValue = _playerMoney!.Value;
        if (_counterRoutine is { IsRunning: true } || !SceneObject.ActiveInHierarchy) return;
        // The handle is stored only if the sequence is still waiting: a decrease finishes at once.
        var seq = StartSequence(CounterRoutine());
        if (seq.IsRunning) _counterRoutine = seq;
    }

    IEnumerator<Wait> CounterRoutine()
    {
        while (_currentValue < _targetValue)
        {
            yield return Wait.NextFrame;
            _delta = (int)((_targetValue - _currentValue) / (float)_targetValue * 100f);
            if (_delta == _targetValue) _delta = 11;
            else if (_delta < 1) break;
            // never past the wallet: a step of 100 towards 10 would flash a number the player does not have
            _delta = Math.Min(_delta, _targetValue - _currentValue);
            _currentValue += _delta;
            UpdateMoneyText();
            yield return Wait.RealSeconds(1f / _counterSpeed);
        }
        _currentValue = _targetValue;
        UpdateMoneyText();
        _counterRoutine = null;
    }

    public static string FormatCounter(int count)
    {
        if (count < 1000) return count.ToString(CultureInfo.InvariantCulture);
        return (count / 1000f).ToString("#.##", CultureInfo.InvariantCulture) + "K";
    }

    void UpdateMoneyText()
    {
        if (_moneyText != null) _moneyText.Text = FormatCounter(_currentValue);
    }
}
