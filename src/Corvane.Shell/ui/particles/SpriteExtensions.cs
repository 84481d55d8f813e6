using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Zantor.PSExt;

public static class SpriteExtensions
{
    /// <summary>The texture the sprite shows; none for a destroyed sprite.</summary>
    public static Texture2D? GetActualTexture(this Sprite? sprite) =>
        EngineObject.IsAlive(sprite) && EngineObject.IsAlive(sprite!.Texture) ? sprite.Texture : null;
}
