using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Shows the player's level number: completed levels plus one.</summary>
public sealed class LevelNumberIndicator : Component
{
    [ContentField] internal UiText? _text;

    protected override void Start()
    {
        if (_text != null)
            _text.Text = string.Format(CultureInfo.InvariantCulture, "lvl {0}", GameSaver.Save.LevelsData.PassThrough + 1);
    }
}
