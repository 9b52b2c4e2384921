namespace Roombreak.Game;

/// <summary>Tutorial progress inside the save record.</summary>
public sealed class TutorialsInfo
{
    public bool FirstTutorialCopleted;
}
