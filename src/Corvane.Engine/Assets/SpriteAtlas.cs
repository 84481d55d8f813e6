using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<string> _order = new();

    public SpriteAtlas(Texture2D texture, string name = "") : base(name) => Texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public Texture2D Texture { get; }

    public int SpriteCount => _order.Count;

    /// <summary>Sprite names in the order they were added.</summary>
    public IReadOnlyList<string> SpriteNames => _order;

    /// <summary>Adds a sprite under its name; a sprite of another texture or a second one of the same name is refused.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!ReferenceEquals(sprite.Texture, Texture)) throw new ArgumentException($"Sprite '{sprite.Name}' is not cut from the atlas texture.", nameof(sprite));
        if (!_sprites.TryAdd(sprite.Name, sprite)) throw new ArgumentException($"Atlas '{Name}' already has a sprite named '{sprite.Name}'.", nameof(sprite));
        _order.Add(sprite.Name);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every sprite, in the order they were added.</summary>
    public Sprite[] GetSprites() => _order.Select(n => _sprites[n]).ToArray();

    // The texture and sprites belong to whoever made them (a bundle destroys its own).
    internal override void DestroyNow() => IsDestroyed = true;
}
