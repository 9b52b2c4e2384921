/*
 * Checks that an enemy config is read from JSON into its properties and that bad values are
 * rejected with a helpful message. Load writes the given fields to a file under the test's data
 * directory, points the content root there and asks Content for the asset, so the real loading
 * path runs.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class EnemyUnitConfigTests : GameTest
{
    readonly string _root;

    /// <summary>
    /// The folder has to exist before Load runs, because File.WriteAllText does not create
    /// directories.
    /// </summary>
    public EnemyUnitConfigTests()
    {
        _root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(_root, "config"));
    }

    EnemyUnitConfig Load(string fields)
    {
        // With two dollar signs only double braces insert a value, so the single ones stay in the
        // JSON.
        File.WriteAllText(Path.Combine(_root, "config", "Enemy.json"), $$"""{ "type": "EnemyUnitConfig", {{fields}} }""");
        ContentRoot.Path = _root;
        Content.Init(typeof(EnemyUnitConfig).Assembly);
        return Content.Asset<EnemyUnitConfig>("config/Enemy.json");
    }

    [Fact]
    public void Values_are_read_by_their_field_names()
    {
        var config = Load("""  "_healthCount": 4, "_reactionTime": [0.2, 0.6], "_delayBetweenShots": 1.5, "_maxVisionDistance": 12  """);
        Assert.Equal(4, config.Health);
        Assert.Equal(new Vector2(0.2f, 0.6f), config.ReactionTime);
        Assert.Equal(1.5f, config.DelayBetweenShots);
        Assert.Equal(12f, config.MaxVisionDistance);
        Assert.Null(config.UnitWeapon);
    }

    /// <summary>
    /// The two reaction time rows cover different rules: [0.8, 0.2] has its bounds reversed, while
    /// [-1, 0.2] is in order but starts below zero.
    /// </summary>
    [Theory]
    [InlineData(""" "_healthCount": 0 """, "_healthCount")]
    [InlineData(""" "_reactionTime": [0.8, 0.2] """, "_reactionTime")]
    [InlineData(""" "_reactionTime": [-1, 0.2] """, "_reactionTime")]
    [InlineData(""" "_delayBetweenShots": -0.5 """, "_delayBetweenShots")]
    [InlineData(""" "_maxVisionDistance": 0 """, "_maxVisionDistance")]
    public void Bad_values_name_the_file_and_the_field(string fields, string field)
    {
        var e = Assert.Throws<ContentException>(() => Load(fields));
        Assert.Contains("Enemy.json", e.Message);
        Assert.Contains(field, e.Message);
    }
}
