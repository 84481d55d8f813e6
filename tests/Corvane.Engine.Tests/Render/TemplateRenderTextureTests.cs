/*
 * Checks that a scene template can describe a camera's render texture in JSON, and that unusable
 * descriptions are refused. Both tests put a value into the same one-camera template, parse it and
 * instantiate it into the active scene.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

public sealed class TemplateRenderTextureTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The value is inserted as raw JSON, not quoted. With the $$ prefix only double braces
    /// interpolate, so the single ones stay part of the JSON.
    /// </summary>
    static string WithTarget(string value) =>
        $$"""{ "name": "rig", "objects": [ { "name": "Slot", "components": [ { "type": "Camera", "fields": { "TargetTexture": {{value}} } } ] } ] }""";

    [Fact]
    public void A_template_creates_a_render_texture_of_the_given_size_for_a_field()
    {
        SceneTemplate.Parse(WithTarget("""{ "renderTexture": [128, 64] }""")).Instantiate(_host.World.Scenes.ActiveScene);
        var target = SceneObject.Find("Slot")!.GetComponent<Camera>()!.TargetTexture!;
        // The template gives no depth; 24 is what a texture gets without one.
        Assert.Equal((128, 64, 24), (target.Width, target.Height, target.Depth));
    }

    [Theory]
    [InlineData("""{ "renderTexture": [0, 64] }""", "is empty")]
    [InlineData("""{ "renderTexture": 128 }""", "needs [width, height]")]
    [InlineData("""{ "renderTexture": [1000000, 1000000] }""", "is larger than the largest side allowed here (8192)")]
    [InlineData("""{ "renderTexture": [64, 16385] }""", "is larger than the largest side allowed here (8192)")]
    [InlineData("""{ "somethingElse": 1 }""", "a known value such as")]
    public void Bad_render_texture_values_fail_with_a_clear_message(string value, string expected)
    {
        var e = Assert.ThrowsAny<FormatException>(() => SceneTemplate.Parse(WithTarget(value)).Instantiate(_host.World.Scenes.ActiveScene));
        // ToString includes inner exceptions, so the text is found even if the message is wrapped.
        Assert.Contains(expected, e.ToString());
    }
}
