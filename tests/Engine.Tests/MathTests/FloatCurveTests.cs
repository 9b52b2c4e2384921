/*
 * Checks FloatCurve, built from JSON or from code: interpolation, values outside the keys, and
 * rejection of malformed or unordered keys.
 */
using System.Numerics;
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.MathTests;

public class FloatCurveTests : EngineTest
{
    static FloatCurve Read(string json) =>
        (FloatCurve)ValueReader.Read(JsonDocument.Parse(json).RootElement, typeof(FloatCurve), new ContentPlace("config/X.json", "_curve", null))!;

    /// <summary>
    /// The smooth case eases by 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625 where a
    /// straight line would give 0.25. A bare number is a constant curve, and an empty list
    /// evaluates to 0.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [1, 2]]", 0.25f, 0.5f)]
    [InlineData("[[0, 0], [1, 2]]", -1f, 0f)]       // before the first key: its value
    [InlineData("[[0, 0], [1, 2]]", 3f, 2f)]        // after the last key: its value
    [InlineData("[[0, 0], [0.5, 1], [1, 0]]", 0.75f, 0.5f)]
    [InlineData("[[0, 0], [0.5, 1], [0.5, 3], [1, 3]]", 0.5f, 1f)] // a step: the earlier key wins at the seam
    [InlineData("{ \"keys\": [[0, 0], [1, 1]], \"smooth\": true }", 0.25f, 0.15625f)]
    [InlineData("2.5", 100f, 2.5f)]
    [InlineData("[]", 0.3f, 0f)]
    public void Content_curves_evaluate_between_and_beyond_their_keys(string json, float t, float expected) =>
        Assert.Equal(expected, Read(json).Evaluate(t), 5);

    /// <summary>
    /// Keys must come in time order, as they are not sorted on reading. Equal times are allowed,
    /// since they make a step.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [1]]", "_curve[1]: a key is [time, value]")]
    [InlineData("[[1, 0], [0, 1]]", "_curve[1]: time 0 comes before")]
    [InlineData("{ \"smooth\": true }", "_curve: a curve is a number")]
    [InlineData("{ \"keys\": [[0, 0]], \"smooth\": 1 }", "_curve.smooth: must be true or false")]
    [InlineData("\"up\"", "_curve: a curve is a number")]
    public void Bad_curves_name_the_file_and_the_place(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => Read(json));
        Assert.Contains("config/X.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Code has no content file to name, so the same ordering rule raises ArgumentException instead
    /// of ContentException.
    /// </summary>
    [Fact]
    public void Code_built_curves_reject_unordered_keys() =>
        Assert.Throws<ArgumentException>(() => new FloatCurve(new Vector2(1, 0), new Vector2(0, 0)));
}
