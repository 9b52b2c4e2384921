namespace Roombreak.Game;

/// <summary>Level progress inside the save record.</summary>
public sealed class LevelInfo
{
    /// <summary>Index of the level to play next; may reach past the list once every level is done.</summary>
    public int Level;

    /// <summary>Levels completed, counting every win.</summary>
    public int PassThrough;

    /// <summary><see cref="Level"/> as it was when the previous run began; equal means a replay.</summary>
    public int LastPlayedLevel;

    /// <summary>Attempt number of the current run at its level (1 for the first try).</summary>
    public int AttemptsCount;

    public LevelInfo() { }

    /// <summary>One more, stopping at the largest count instead of wrapping to a negative one.</summary>
    internal static int CountUp(int count) => count == int.MaxValue ? count : count + 1;

    public LevelInfo(int level, int passThrough, int lastPlayed, int attemptsCount)
    {
        Level = level;
        PassThrough = passThrough;
        LastPlayedLevel = lastPlayed;
        AttemptsCount = attemptsCount;
    }
}
