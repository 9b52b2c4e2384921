/*
 * Passes SlowmotionApplier's static events on to this component's own events; StopTime and
 * RestoreTime raise neither, so they go unnoticed here.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Relays slow motion being requested and released to events wired in content.</summary>
public sealed class SlowmotionEventListener : Component
{
    public readonly GameEvent OnSlowmoEnabled = new();
    public readonly GameEvent OnSlowmoDisabled = new();

    protected override void Awake()
    {
        SlowmotionApplier.OnSlowmotionEnabled += RaiseEnabled;
        SlowmotionApplier.OnSlowmotionDisabled += RaiseDisabled;
    }

    protected override void OnDestroy()
    {
        // The static events outlive this component, so without removal they would keep it
        // referenced and still call it after destruction.
        SlowmotionApplier.OnSlowmotionEnabled -= RaiseEnabled;
        SlowmotionApplier.OnSlowmotionDisabled -= RaiseDisabled;
    }

    void RaiseEnabled() => OnSlowmoEnabled.Invoke();
    void RaiseDisabled() => OnSlowmoDisabled.Invoke();
}
