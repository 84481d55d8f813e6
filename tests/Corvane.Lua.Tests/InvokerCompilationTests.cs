using Corvane.Engine.Runtime;
using Corvane.Lua.Binding;
using Corvane.Lua.Native;

namespace Corvane.Lua.Tests;

public class InvokerCompilationTests : LuaTestBase
{
    [Fact]
    public void Binding_a_class_compiles_nothing_and_each_member_is_built_on_its_first_call()
    {
        var cls = LuaClass.Of<Sample>("Lazy.Sample").New().Functions("Add", "Half", "Greet").Vars("Name");
        Lua.Bind(cls);
        var c = cls.Compile();
        int Id(string name) => c.StaticFunctions.Concat(c.InstanceFunctions).First(f => f.Name == name).Id;
        var (getName, setName) = c.Vars.Where(v => v.Name == "Name").Select(v => (v.Get, v.Set)).Single();
        int[] all = [Id("Add"), Id("Half"), Id("Greet"), Id("New"), getName, setName];
        Assert.All(all, id => Assert.False(Invokers.IsBuilt(id)));

        Assert.Equal(5.0, Eval("Lazy.Sample.Add(2, 3)"));
        Assert.Equal(7.0, Eval("Lazy.Sample.Add(3, 4)"));
        Assert.True(Invokers.IsBuilt(Id("Add")));
        Assert.Equal("one greets two", Eval("(function() local o = Lazy.Sample.New('one') return o:Greet('two') end)()"));
        Assert.True(Invokers.IsBuilt(Id("Greet")));
        Assert.True(Invokers.IsBuilt(Id("New")));
        Assert.All([Id("Half"), getName, setName], id => Assert.False(Invokers.IsBuilt(id)));
    }

    // The warm-up runs on a worker whose failure nobody observes: a shape the factory stops taking
    // would only make the first calls slow again, unseen.
    [Fact]
    public void The_warm_up_builds_every_shape_it_names()
    {
        Assert.Null(Record.Exception(InvokerWarmUp.Run));
    }

    // A marked type left out would have its methods compiled on the main thread by the first script call.
    [Fact]
    public void The_warm_up_compiles_every_method_marked_for_full_optimisation()
    {
        var marked = typeof(LuaState).Assembly.GetTypes()
            .Where(t => EagerCode.Methods(t).Any())
            .Select(t => t.FullName).Order().ToList();
        Assert.Contains(typeof(Invokers).FullName, marked);
        Assert.Equal(marked, InvokerWarmUp.EagerTypes.Select(t => t.FullName).Order().ToList());
    }
}
