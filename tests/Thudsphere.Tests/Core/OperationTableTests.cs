/*
 * Checks which methods of a component can be called by name through OperationTable. Base and
 * Derived offer inherited, hidden, overridden, protected, private and overloaded methods, and most
 * of them write a text of their own to Calls, which tells which one ran. One theory resolves names
 * on Derived and runs the result; the other expects Has to deny the name and Resolve to throw.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Core;

public class OperationTableTests
{
    private class Base : Component
    {
        public List<string> Calls { get; } = new();
        public void Shared() => Calls.Add("base shared");
        public void Hidden() => Calls.Add("base hidden");
        public virtual void Turned() => Calls.Add("base turned");
        protected void Guarded() => Calls.Add("base guarded");
        public void Typed() => Calls.Add("base typed");
        private void Own() => Calls.Add("base own");
        public void Overloaded(int times) => Calls.Add("overload " + times);
        public int Count() => Calls.Count;
        public Task Soon() { Calls.Add("base soon"); return Task.CompletedTask; }
    }

    private sealed class Derived : Base
    {
        /// <summary>
        /// Hides and does not override, so only a search that starts at the component's own type
        /// finds this one before the base's.
        /// </summary>
        public new void Hidden() => Calls.Add("derived hidden");
        public override void Turned() => Calls.Add("derived turned");
        // hides the base's operation with one that returns a value: the base's stays the operation
        public new int Typed() => 0;
        public Task Later() { Calls.Add("derived later"); return Task.CompletedTask; }
    }

    [Theory]
    [InlineData(nameof(Base.Shared), "base shared")]
    [InlineData(nameof(Derived.Hidden), "derived hidden")]
    [InlineData(nameof(Derived.Turned), "derived turned")]
    [InlineData("Guarded", "base guarded")]
    [InlineData(nameof(Derived.Typed), "base typed")]
    [InlineData(nameof(Derived.Later), "derived later")]
    [InlineData(nameof(Base.Soon), "base soon")]
    public void An_operation_is_the_most_derived_parameterless_method_of_that_name(string operation, string call)
    {
        var world = new World(new SeededRandom(1));
        var d = world.CreateObject("O").AddComponent(new Derived());
        // Resolve works from the type alone and returns a delegate; the instance is handed over at
        // the call.
        OperationTable.Resolve(typeof(Derived), operation)(d);
        // Exactly one entry: the base's version must not run as well.
        Assert.Equal([call], d.Calls);
    }

    /// <summary>
    /// Own is private to Base, Overloaded needs an argument, Count returns an int,
    /// KeepAliveAcrossLoads belongs to Component itself, and the last name does not exist. A
    /// returned Task, by contrast, is accepted.
    /// </summary>
    [Theory]
    [InlineData("Own")]
    [InlineData(nameof(Base.Overloaded))]
    [InlineData(nameof(Base.Count))]
    [InlineData(nameof(Component.KeepAliveAcrossLoads))]
    [InlineData("NoSuchThing")]
    public void Private_inherited_taking_or_returning_values_and_the_base_steps_are_not_operations(string operation)
    {
        Assert.False(OperationTable.Has(typeof(Derived), operation));
        Assert.Throws<ArgumentException>(() => OperationTable.Resolve(typeof(Derived), operation));
    }
}
