namespace Roombreak.Game;

/// <summary>One money object in flight towards the player.</summary>
public sealed class MoneyObjectMoveData
{
    public MoneyObjectMoveData(MoneyObject money, Vector3 start)
    {
        MoneyObject = money;
        StartPosition = start;
    }

    /// <summary>A spare one, for the magnet to fill when money takes off.</summary>
    internal MoneyObjectMoveData() => MoneyObject = null!;

    /// <summary>Reused for the next money in flight.</summary>
    internal void Restart(MoneyObject money, Vector3 start)
    {
        MoneyObject = money;
        StartPosition = start;
        TraveledTime = 0f;
    }

    public MoneyObject MoneyObject { get; private set; }
    public Vector3 StartPosition { get; private set; }
    /// <summary>Scaled seconds flown so far.</summary>
    public float TraveledTime { get; set; }
}
