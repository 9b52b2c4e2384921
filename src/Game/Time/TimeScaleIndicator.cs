using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>An on-screen readout of time scale, fixed step and frame rate, for tuning.</summary>
public sealed class TimeScaleIndicator : Component
{
    [ContentField] internal UiText? _text;

    protected override void Update()
    {
        if (_text == null) return;
        _text.Text = "timescale = " + Time.TimeScale.ToString("#.##", CultureInfo.InvariantCulture)
            + "\nfixed delta = " + Time.FixedDeltaTime.ToString("#.##", CultureInfo.InvariantCulture)
            + "\nFPS: " + (1f / Time.DeltaTime).ToString("#", CultureInfo.InvariantCulture);
    }
}
