/*
 * Supplies the skeleton tests with a small fixed skeleton as JSON and an atlas to draw it with.
 * The two are tied together by sprite name: body, head, head_blink and arm in the JSON must match
 * the names given to the regions in Atlas.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Skeletal;

/// <summary>A tiny skeleton: a body with a head and a hanging arm, and three animations.</summary>
public static class SampleSkeleton
{
    /// <summary>
    /// The head sits at y 16, the body's height, and so on top of it. "wave" gives no duration,
    /// leaving it to the last key at 2. In "idle" the head blinks from 0.5 to 0.75, and a null name
    /// takes the arm's sprite away. Tests rely on these numbers.
    /// </summary>
    public const string Json = """
    {
      "name": "sample",
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "sprite": "body" },
        { "name": "head", "parent": "body", "y": 16, "sprite": "head" },
        { "name": "arm", "parent": "body", "x": 10, "y": 10, "sprite": "arm" }
      ],
      "animations": {
        "appear": { "duration": 1.5, "bones": { "root": { "scale": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1.5, "x": 1, "y": 1 } ] } } },
        "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }, { "time": 2, "angle": 0 } ] } } },
        "idle": {
          "duration": 1,
          "bones": {
            "head": {
              "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 2 }, { "time": 1, "x": 0, "y": 0 } ],
              "sprite": [ { "time": 0.5, "name": "head_blink" }, { "time": 0.75, "name": "head" } ]
            },
            "arm": { "sprite": [ { "time": 0, "name": null } ] }
          }
        }
      }
    }
    """;

    /// <summary>Regions of a 64x16 texture: body 16x16, head and blinking head 8x8, arm 4x12 hanging from its top.</summary>
    public static SpriteAtlas Atlas()
    {
        var texture = new Texture2D(64, 16);
        var atlas = new SpriteAtlas(texture, "sample");
        atlas.Add(Named(Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0)), "body"));
        atlas.Add(Named(Sprite.Create(texture, new Rect(16, 0, 8, 8), new Vector2(0.5f, 0)), "head"));
        // The same size and pivot as the head, so swapping the two sprites does not shift the
        // picture.
        atlas.Add(Named(Sprite.Create(texture, new Rect(24, 0, 8, 8), new Vector2(0.5f, 0)), "head_blink"));
        atlas.Add(Named(Sprite.Create(texture, new Rect(32, 0, 4, 12), new Vector2(0.5f, 1)), "arm"));
        return atlas;
    }

    static Sprite Named(Sprite s, string name)
    {
        s.Name = name;
        return s;
    }
}
