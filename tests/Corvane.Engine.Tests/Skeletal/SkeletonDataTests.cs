/*
 * Parses the sample skeleton and a set of broken ones with SkeletonData.Parse. The good file must
 * give its bones in listed order with parents resolved, and animations with the right durations; a
 * broken one must fail with a FormatException whose message names the faulty part.
 */
using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Tests.Skeletal;

public sealed class SkeletonDataTests
{
    [Fact]
    public void The_sample_reads_into_bones_with_parents_in_drawing_order_and_sprites()
    {
        var data = SkeletonData.Parse(SampleSkeleton.Json);
        Assert.Equal("sample", data.Name);
        Assert.Equal(new[] { "root", "body", "head", "arm" }, data.Bones.Select(b => b.Name));
        // Parents are resolved to bone objects, and the root has none. A parent must be listed
        // before its children, so one pass over the list meets it first.
        Assert.Equal(new string?[] { null, "root", "body", "body" }, data.Bones.Select(b => b.Parent?.Name));
        Assert.Equal(new string?[] { null, "body", "head", "arm" }, data.Bones.Select(b => b.Sprite));
        var arm = data.FindBone("arm")!;
        // The file gives the arm only x and y; rotation falls back to 0 and both scales to 1.
        Assert.Equal((10f, 10f, 0f, 1f, 1f), (arm.X, arm.Y, arm.Rotation, arm.ScaleX, arm.ScaleY));
    }

    [Theory]
    [InlineData("appear", 1.5f)]   // given in the file
    [InlineData("wave", 2f)]       // the last key
    [InlineData("idle", 1f)]
    public void Animations_are_found_by_name_with_their_durations(string name, float duration)
    {
        var data = SkeletonData.Parse(SampleSkeleton.Json);
        Assert.Equal(duration, data.FindAnimation(name)!.Duration);
    }

    /// <summary>
    /// The "leg" case has no keys at all and still fails, since naming an unknown bone is enough.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\" } ] }", "Bone 'a' of skeleton 'x' names parent 'b', which is not listed before it.")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] }", "Skeleton 'x' has two bones named 'a'.")]
    [InlineData("{ \"bones\": [] }", "Skeleton 'x' needs a non-empty \"bones\" array.")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": \"far\" } ] }", "\"x\" of bone 'a' must be a finite number.")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"run\": { \"bones\": { \"leg\": {} } } } }", "The animation 'run' of skeleton 'x' keys bone 'leg', which the skeleton does not have.")]
    [InlineData("{ \"bones\": ", "Skeleton 'x' is not valid JSON")]
    [InlineData("{ \"bones\": [ 7 ] }", "Every bone of skeleton 'x' must be an object.")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"run\": { \"bones\": { \"a\": [] } } } }", "The keys of bone 'a' in the animation 'run' of skeleton 'x' must be an object.")]
    public void A_malformed_file_fails_saying_what_is_wrong(string json, string message)
    {
        // Throws accepts exactly FormatException, so the JSON parser's own exception must not
        // escape. The "x" passed here is the name the messages use, as these files give none.
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse(json, "x"));
        // Only the beginning is compared, which leaves room for the parser's details after "is not
        // valid JSON".
        Assert.StartsWith(message, e.Message);
    }
}
