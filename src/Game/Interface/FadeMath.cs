namespace Roombreak.Game;

/// <summary>The approach step both faders share.</summary>
static class FadeMath
{
    // Less than half an 8-bit colour step from the target: nobody can see the rest of the way.
    const float C_INVISIBLE = 0.5f / 255f;

    /// <summary>One frame's step from <paramref name="current"/> towards <paramref name="target"/>; true once it has arrived.</summary>
    public static bool Step(float current, float target, float speed, float deltaTime, out float next)
    {
        float f = Math.Clamp(speed * deltaTime, 0f, 1f);
        next = current + (target - current) * f;
        // A small step can stop moving a float short of the target; that is as near as it gets.
        bool stalled = f > 0f && next == current;
        if (!stalled && !Approximately(next, target) && MathF.Abs(next - target) >= C_INVISIBLE) return false;
        next = target;
        return true;
    }

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
