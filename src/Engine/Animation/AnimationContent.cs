/*
 * Turns strings in content files into the animation objects they name. The runtime calls
 * RegisterConverters once when the module is initialised; from then on a converter checks its
 * string through Name and asks AnimationLibrary, whose cache lets several references share one
 * object.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>Lets content files name controllers and clips as strings: <c>"RuntimeController": "Player"</c>, <c>"_clip": "Kick"</c>.</summary>
internal static class AnimationContent
{
#pragma warning disable CA2255 // the engine's own content hooks must exist before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterConverters()
    {
        // most specific first: the content reader takes the first converter whose type fits
        ValueReader.RegisterConverter(typeof(AnimatorOverrideController), (v, at) =>
            ControllerNamed(v, at) as AnimatorOverrideController ?? throw at.Error($"'{v.GetString()}' is not an override controller"));
        // The library returns either kind of controller, so the cast refuses an override where a
        // plain one is needed.
        ValueReader.RegisterConverter(typeof(AnimatorController), (v, at) =>
            ControllerNamed(v, at) as AnimatorController ?? throw at.Error($"'{v.GetString()}' is an override controller; name the controller itself"));
        ValueReader.RegisterConverter(typeof(RuntimeAnimatorController), ControllerNamed);
        ValueReader.RegisterConverter(typeof(AnimationClip), (v, at) =>
        {
            // A missing file gives null and is reported at the place that names it; a broken clip
            // file throws its own error.
            string name = Name(v, at, "a clip is named by a string such as \"Kick\"");
            return AnimationLibrary.FindClip(name) ?? throw at.Error($"no clip '{name}' in content/animation/clips");
        });
    }

    static RuntimeAnimatorController ControllerNamed(JsonElement v, ContentPlace at)
    {
        string name = Name(v, at, "an animator controller is named by a string such as \"Player\"");
        // Checked first so the error points to the referring content, not to the absent controller
        // file.
        if (!AnimationLibrary.Exists(name)) throw at.Error($"no animator controller '{name}' in content/animation");
        return AnimationLibrary.Controller(name);
    }

    static string Name(JsonElement v, ContentPlace at, string expected)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw at.Error(expected);
        return v.GetString()!;
    }
}
