using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The player's wallet. Every change is written to the save record before it is announced.</summary>
public sealed class Money : Component
{
    int _value;
    bool _loaded;

    public readonly GameEvent<int> OnMoneyAdded = new();
    public readonly GameEvent<int> OnMoneyGetted = new();
    public readonly GameEvent OnMoneyCountChanged = new();

    public int Value
    {
        get { EnsureLoaded(); return _value; }
    }

    // Read when created; also on first use, so a readout created earlier in the same load sees the saved count.
    protected override void Awake() => EnsureLoaded();

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _value = GameSaver.Save.PlayerMoneyCount;
    }

    public bool Add(int count)
    {
        if (count < 1) return false;
        EnsureLoaded();
        // a full wallet stays full: wrapping round would make it negative
        _value = (int)Math.Min((long)_value + count, int.MaxValue);
        SaveData();
        OnMoneyAdded.Invoke(count);
        OnMoneyCountChanged.Invoke();
        return true;
    }

    public bool Get(int count)
    {
        EnsureLoaded();
        if (count < 1 || count > _value) return false;
        _value -= count;
        SaveData();
        OnMoneyGetted.Invoke(count);
        OnMoneyCountChanged.Invoke();
        return true;
    }

    public bool CanGetCount(int count) => Value >= count;

    void SaveData()
    {
        GameSaver.Save.PlayerMoneyCount = _value;
        GameSaver.SaveChanged();
    }
}
