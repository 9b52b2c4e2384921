namespace Roombreak.Game;

/// <summary>Values shared across the game.</summary>
public static class GameConstantValues
{
    /// <summary>Height above the floor of aim points, shots and dodge probes, in metres.</summary>
    public static float StandartHeight = 1.0f;
}
