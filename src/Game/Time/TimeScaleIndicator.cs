using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>An on-screen readout of time scale, fixed step and frame rate, for tuning.</summary>
public sealed class TimeScaleIndicator : Component
{
    [ContentField] internal UiText? _text;

    (float scale, float fixedDelta, int fps) _shown = (float.NaN, float.NaN, -1);

    protected override void Update()
    {
        if (_text == null) return;
        // The text is made again only when a figure it shows changes, not every frame.
        var now = (MathF.Round(Time.TimeScale, 2), MathF.Round(Time.FixedDeltaTime, 2), (int)MathF.Round(1f / Time.DeltaTime));
        if (now == _shown) return;
        _shown = now;
        _text.Text = "timescale = " + Time.TimeScale.ToString("#.##", CultureInfo.InvariantCulture)
            + "\nfixed delta = " + Time.FixedDeltaTime.ToString("#.##", CultureInfo.InvariantCulture)
            + "\nFPS: " + (1f / Time.DeltaTime).ToString("#", CultureInfo.InvariantCulture);
    }
}
