using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>One stage mark: half full while its stage runs, full once it is done.</summary>
public sealed class StageIndicator : Component
{
    [ContentField] UiImage? _indicatorBack;
    [ContentField] internal UiImage? _indicatorFill;

    public float FillAmount => _indicatorFill?.FillAmount ?? 0f;

    public void Fill(float amount)
    {
        if (_indicatorFill != null) _indicatorFill.FillAmount = amount;
    }
}
