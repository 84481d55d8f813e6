using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Animation;
using Corvane.Engine.Skeletal;

namespace Corvane.Bench;

/// <summary>
/// Reading a large skeleton (a chain of N bones, each naming the one before as its parent) and a large clip
/// (N curves of their own objects and N events given latest first): the cost a file of that size puts on a load.
/// </summary>
[MemoryDiagnoser]
public class ContentParseBench
{
    [Params(2_000, 8_000)] public int Count;

    string _skeleton = "", _clip = "";

    [GlobalSetup]
    public void Setup()
    {
        var s = new StringBuilder("""{ "bones": [""");
        for (int i = 0; i < Count; i++) s.Append(i == 0 ? """{ "name": "b0" }""" : $$""", { "name": "b{{i}}", "parent": "b{{i - 1}}" }""");
        _skeleton = s.Append("] }").ToString();
        var c = new StringBuilder("""{ "curves": [""");
        for (int i = 0; i < Count; i++) c.Append(i == 0 ? "" : ", ").Append($$"""{ "path": "p{{i}}", "property": "LocalPositionX", "keys": [[0, 0], [1, 1]] }""");
        c.Append("""], "events": [""");
        for (int i = 0; i < Count; i++) c.Append(i == 0 ? "" : ", ").Append($$"""{ "time": {{Count - i}}, "function": "OnStep" }""");
        _clip = c.Append("] }").ToString();
    }

    [Benchmark(Description = "skeleton of N bones")]
    public int Skeleton() => SkeletonData.Parse(_skeleton, "chain").Bones.Count;

    [Benchmark(Description = "clip of N curves and events")]
    public int Clip() => ClipFormat.Parse(_clip, "many", _ => null).Curves.Count;
}
