/*
 * Checks how bound classes relate when their C# types derive from one another. Each test binds
 * class descriptions to a Lua state of its own, passes objects in as globals and looks at what Lua
 * can reach on them. Binding order, explicit extension of a base, and the default equality and
 * text of instances are covered.
 */
using Corvane.Lua.Binding;

namespace Corvane.Lua.Tests;

public sealed class ClassHierarchyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so bindings made in one never reach
    /// another; Dispose closes the state afterwards.
    /// </summary>
    readonly LuaState _lua = new(new MemoryScripts());
    public void Dispose() => _lua.Dispose();

    static readonly LuaClass AnimalClass = LuaClass.Of<Animal>("Test.Animal").Functions("Sound").WithToString(a => "animal");
    static readonly LuaClass DogClass = LuaClass.Of<Dog>("Test.Dog").Functions("Fetch").WithToString(d => "dog");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_keeps_its_own_class_whichever_order_the_classes_are_bound_in(bool derivedFirst)
    {
        // A Dog is also an Animal, so a lookup that took the first class that fits would give
        // 'animal' in one of the two orders.
        _lua.Bind(derivedFirst ? [DogClass, AnimalClass] : [AnimalClass, DogClass]);
        _lua.SetGlobal("pet", new Dog());
        _lua.SetGlobal("other", new Animal());
        var r = _lua.DoString("return tostring(pet), pet:Fetch(), tostring(other)");
        Assert.Equal(new object?[] { "dog", "ball", "animal" }, r);
    }

    [Fact]
    public void A_derived_class_reaches_only_what_it_lists_unless_it_extends_its_base()
    {
        var animal = LuaClass.Of<Animal>("Test.Animal").Functions("Sound");
        // Test.Dog and Test.Puppy both describe Dog. Puppy is bound last and extends animal, so
        // pet:Sound() works, while Test.Dog.Sound stays nil because Test.Dog lists only Fetch.
        _lua.Bind([animal, LuaClass.Of<Dog>("Test.Dog").Functions("Fetch"), LuaClass.Of<Dog>("Test.Puppy").Extends(animal).Functions("Fetch")]);
        _lua.SetGlobal("pet", new Dog());
        // the metatable of the class bound last for Dog serves every dog
        var r = _lua.DoString("return pet:Sound(), pet:Fetch(), Test.Puppy.Sound(pet), Test.Dog.Sound");
        Assert.Equal(new object?[] { "...", "ball", "...", null }, r);
    }

    [Fact]
    public void A_class_can_extend_only_a_class_its_type_derives_from()
    {
        var dog = LuaClass.Of<Dog>("Test.Dog");
        var e = Assert.Throws<ArgumentException>(() => LuaClass.Of<Animal>("Test.Animal").Extends(dog));
        Assert.Contains("Animal does not derive from Dog", e.Message);
        // A type does not count as deriving from itself, so extending a class of the same type is
        // refused too.
        Assert.Throws<ArgumentException>(() => LuaClass.Of<Dog>("Test.Dog2").Extends(dog));
    }

    [Fact]
    public void Instances_compare_and_print_without_asking_for_it()
    {
        _lua.Bind([LuaClass.Of<Animal>("Test.Animal").Functions("Sound")]);
        _lua.SetGlobal("a", new Animal());
        _lua.SetGlobal("b", new Animal());
        // No WithToString was given, so the text falls back to the full type name. Two separate
        // animals are unequal, and each equals itself.
        var r = _lua.DoString("local mt = getmetatable(a) return tostring(a), mt.__eq ~= nil, a == b, a == a");
        Assert.Equal(new object?[] { typeof(Animal).FullName, true, false, true }, r);
    }
}
