namespace Roombreak.Game;

/// <summary>One money object in flight towards the player.</summary>
public sealed class MoneyObjectMoveData
{
    public MoneyObjectMoveData(MoneyObject money, Vector3 start)
    {
        MoneyObject = money;
        StartPosition = start;
    }

    public MoneyObject MoneyObject { get; }
    public Vector3 StartPosition { get; }
    /// <summary>Scaled seconds flown so far.</summary>
    public float TraveledTime { get; set; }
}
