/*
 * Lists by reflection the public fields, static and instance, of the types in the game assembly
 * and fails if a name starts with an underscore. DeclaredOnly reports an inherited field once,
 * under the type that declares it.
 */
using System.Reflection;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Conventions;

public class ContentFieldConventionTests
{
    [Fact]
    public void No_public_field_in_the_game_is_named_like_private_state()
    {
        // Content reaches private fields through [ContentField]; a public _camelCase field is one that skipped it.
        var offenders = typeof(LevelStage).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => f.Name.StartsWith('_'))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();
        Assert.True(offenders.Count == 0, "public fields named _camelCase (make them private and mark them [ContentField]): " + string.Join(", ", offenders));
    }
}
