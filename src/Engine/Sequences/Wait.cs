namespace Roombreak.Engine;

/// <summary>
/// What a sequence waits for. Every wait suspends at least until the next frame's sequence pass,
/// even a zero wait or a condition that already holds.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, ScaledSeconds, RealSeconds, Until, While, Sequence }

    internal readonly Kind _kind;
    internal readonly float _seconds;
    internal readonly Func<bool>? _condition;
    internal readonly Sequence? _sequence;

    Wait(Kind kind, float seconds = 0f, Func<bool>? condition = null, Sequence? sequence = null)
    {
        _kind = kind;
        _seconds = seconds;
        _condition = condition;
        _sequence = sequence;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.ScaledSeconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed (slow motion does not stretch it).</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Resume at the first sequence pass (from the next frame on) where the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume at the first sequence pass (from the next frame on) where the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once another sequence has ended.</summary>
    public static Wait For(Sequence sequence) => new(Kind.Sequence, sequence: sequence ?? throw new ArgumentNullException(nameof(sequence)));

    /// <summary>What the wait waits for, for messages.</summary>
    public override string ToString() => _kind switch
    {
        Kind.ScaledSeconds => $"Seconds({_seconds})",
        Kind.RealSeconds => $"RealSeconds({_seconds})",
        _ => _kind.ToString(),
    };
}
