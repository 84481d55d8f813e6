/*
 * Hooks render textures into template loading: the module initializer registers Create under its
 * key before other code in this assembly runs, and Create turns a JSON argument into a texture or
 * throws FormatException.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>Templates create render textures in place: { "renderTexture": [width, height] } or [width, height, depth].</summary>
static class RenderTextureValues
{
#pragma warning disable CA2255 // the engine's own template values must exist before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.AddValueFactory("renderTexture", Create);

    static object Create(JsonNode? argument, Type type)
    {
        // Passes when the wanted type is RenderTexture itself or a base of it, such as object.
        if (!type.IsAssignableFrom(typeof(RenderTexture)))
            throw new FormatException($"a render texture cannot become a {type.Name}");
        // A null argument fails this pattern too.
        if (argument is not JsonArray { Count: 2 or 3 } size)
            throw new FormatException("a render texture needs [width, height] or [width, height, depth]");
        // With two elements depth becomes 24, so [256, 128] gives 256, 128, 24.
        int width = (int)size[0]!, height = (int)size[1]!, depth = size.Count > 2 ? (int)size[2]! : 24;
        if (Assets.TextureLimits.Refusal(width, height) is { } refusal) throw new FormatException("render texture: " + refusal);
        return new RenderTexture(width, height, depth);
    }
}
