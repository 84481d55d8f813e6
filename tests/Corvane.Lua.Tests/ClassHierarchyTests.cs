using Corvane.Lua.Binding;

namespace Corvane.Lua.Tests;

public sealed class ClassHierarchyTests : IDisposable
{
    readonly LuaState _lua = new(new MemoryScripts());
    public void Dispose() => _lua.Dispose();

    static readonly LuaClass AnimalClass = LuaClass.Of<Animal>("Test.Animal").Functions("Sound").WithToString(a => "animal");
    static readonly LuaClass DogClass = LuaClass.Of<Dog>("Test.Dog").Functions("Fetch").WithToString(d => "dog");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_keeps_its_own_class_whichever_order_the_classes_are_bound_in(bool derivedFirst)
    {
        _lua.Bind(derivedFirst ? [DogClass, AnimalClass] : [AnimalClass, DogClass]);
        _lua.SetGlobal("pet", new Dog());
        _lua.SetGlobal("other", new Animal());
        var r = _lua.DoString("return tostring(pet), pet:Fetch(), tostring(other)");
        Assert.Equal(new object?[] { "dog", "ball", "animal" }, r);
    }
}
