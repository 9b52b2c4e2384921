/*
 * Checks AnimationCurve as read from JSON key arrays: its values at, between and beyond keys, its
 * smoothness, and the place named when the JSON is wrong.
 */
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.MathTests;

public class AnimationCurveTests
{
    /// <summary>
    /// Goes through the same ValueReader used for typed values, with an invented file and path that
    /// the error tests look for in messages.
    /// </summary>
    static AnimationCurve Read(string json) =>
        (AnimationCurve)ValueReader.Read(JsonDocument.Parse(json).RootElement, typeof(AnimationCurve), new ContentPlace("content/x.json", "objects[0]._curve", null))!;

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void A_hop_passes_through_its_keys_and_is_flat_beyond_them(float t, float expected)
    {
        var hop = Read("[[0, 0], [0.5, 0.6], [1, 0]]");
        Assert.Equal(expected, hop.Evaluate(t), 5);
    }

    [Fact]
    public void A_hop_rises_smoothly_without_overshooting_its_peak()
    {
        // The keys are given out of order, so this also fails if the reader doesn't sort them by
        // time.
        var hop = Read("[[1, 0], [0, 0], [0.5, 0.6]]"); // keys in any order
        float last = -1f;
        for (float t = 0f; t <= 0.5f; t += 0.05f)
        {
            float v = hop.Evaluate(t);
            Assert.True(v >= last && v <= 0.6f + 1e-5f, $"at {t}: {v}");
            last = v;
        }
        Assert.Equal(hop.Evaluate(0.25f), hop.Evaluate(0.75f), 5);
    }

    [Fact]
    public void Given_tangents_make_a_straight_line()
    {
        // The third and fourth numbers are tangents. With both at 2, equal to the slope between
        // the keys, the curve is straight: 1 + 2 * 0.5 = 2.
        var line = Read("[[0, 1, 2, 2], [1, 3, 2, 2]]");
        Assert.Equal(2f, line.Evaluate(0.5f), 5);
        Assert.Equal(AnimationCurve.Linear(0, 1, 1, 3).Evaluate(0.3f), line.Evaluate(0.3f), 5);
    }

    /// <summary>
    /// A key of three numbers is refused: it has more than time and value but lacks a full pair of
    /// tangents.
    /// </summary>
    [Theory]
    [InlineData("3", "objects[0]._curve")]
    [InlineData("[[0, 1, 2]]", "objects[0]._curve[0]")]
    [InlineData("[[0, 1], [1, \"x\"]]", "objects[0]._curve[1][1]")]
    public void Broken_curves_name_the_place(string json, string place)
    {
        var e = Assert.Throws<ContentException>(() => Read(json));
        Assert.Contains(place, e.Message);
        Assert.Contains("content/x.json", e.Message);
    }
}
