using System.Runtime.InteropServices;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class NativeHeapTests
{
    // Blocks freed below a block still in use are not returned by free() itself: only a trim gives them back.
    [Fact]
    public unsafe void A_trim_gives_back_the_pages_of_blocks_freed_below_one_still_held()
    {
        var blocks = new void*[256];
        for (int i = 0; i < blocks.Length; i++) { blocks[i] = NativeMemory.Alloc(64 * 1024); new Span<byte>(blocks[i], 64 * 1024).Fill(1); }
        for (int i = 0; i < blocks.Length - 1; i++) NativeMemory.Free(blocks[i]);
        try { Assert.True(NativeHeap.Trim()); }
        finally { NativeMemory.Free(blocks[^1]); }
    }
}
