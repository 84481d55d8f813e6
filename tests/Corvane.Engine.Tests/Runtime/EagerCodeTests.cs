/*
 * Scans the engine assembly for types in which EagerCode.Methods finds anything and requires
 * EagerCode.Types to name exactly those, in whatever order.
 */
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class EagerCodeTests
{
    [Fact]
    public void Every_method_marked_for_full_optimisation_is_among_those_compiled_ahead()
    {
        var marked = typeof(EagerCode).Assembly.GetTypes()
            .Where(t => EagerCode.Methods(t).Any())
            .Select(t => t.FullName).Order().ToList();
        // Without this, an empty scan would match an empty list and pass.
        Assert.NotEmpty(marked);
        Assert.Equal(marked, EagerCode.Types.Select(t => t.FullName).Order().ToList());
    }
}
