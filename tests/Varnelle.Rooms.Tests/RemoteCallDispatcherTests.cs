/*
 * Checks which methods RemoteCallDispatcher runs for a call: they must carry the mark, bear the
 * name and take exactly the argument types sent. Spawner and OtherComponent are the receivers and
 * record what reached them, so each test compares the returned count with those records. The
 * theory goes through a whole RemoteCall and a capturing logger, the other test through the
 * overload that takes a method name and arguments.
 */
using System.Numerics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

public sealed class RemoteCallDispatcherTests
{
    private sealed class Spawner
    {
        public List<string> Seen { get; } = [];

        [RemoteCallable]
        public void setname(Vector3 position, int brush, string prefix) => Seen.Add($"setname {position.X} {brush} {prefix}");

        // Private on purpose: the dispatcher finds a receiver whatever its access.
        [RemoteCallable]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "called by the dispatcher")]
        private void EraseObj(string name) => Seen.Add($"erase {name}");

        /// <summary>
        /// The overloads differ only in parameter type, so 5 and 5f must each find their own and
        /// "5" must find neither.
        /// </summary>
        [RemoteCallable]
        public void Overloaded(int value) => Seen.Add($"int {value}");

        [RemoteCallable]
        public void Overloaded(float value) => Seen.Add($"float {value}");

        public void NotMarked(string value) => Seen.Add($"unmarked {value}");

        /// <summary>
        /// The exception must stay inside Dispatch, which logs it and leaves the call out of its
        /// count.
        /// </summary>
        [RemoteCallable]
        public void Throws() => throw new InvalidOperationException("handler fault");
    }

    private sealed class OtherComponent
    {
        public int Calls { get; private set; }

        [RemoteCallable]
        public void EraseObj(string name) => Calls++;
    }

    [Theory]
    [InlineData("setname", new object[] { 2f, 3, "ann1" }, 1, "setname 2 3 ann1")]
    [InlineData("EraseObj", new object[] { "ann1_4" }, 1, "erase ann1_4")]
    [InlineData("Overloaded", new object[] { 5 }, 1, "int 5")]
    [InlineData("Overloaded", new object[] { 5f }, 1, "float 5")]
    [InlineData("Overloaded", new object[] { "5" }, 0, null)]
    [InlineData("setname", new object[] { 2f, 3 }, 0, null)]
    [InlineData("NotMarked", new object[] { "x" }, 0, null)]
    [InlineData("Missing", new object[] { }, 0, null)]
    [InlineData("Throws", new object[] { }, 0, null)]
    public void Invokes_only_remotely_callable_methods_with_exactly_matching_types(string method, object[] arguments, int invoked, string? seen)
    {
        var log = new CapturingLogger();
        var spawner = new Spawner();
        // Attribute arguments cannot hold a Vector3, so the setname rows give X as a float: 2f
        // becomes (2, 0, 0). Other methods keep their floats, which Overloaded needs.
        var args = arguments.Select(a => a is float f && method == "setname" ? new Vector3(f, 0, 0) : a).ToArray();
        var call = new RemoteCall(1, null, ViewId.Named("ArDrawObject"), method, args);

        Assert.Equal(invoked, new RemoteCallDispatcher(log).Dispatch([spawner], call));

        Assert.Equal(seen is null ? [] : [seen], spawner.Seen);
        if (invoked == 0)
            Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Every_component_of_the_view_with_the_method_gets_the_call()
    {
        var spawner = new Spawner();
        var other = new OtherComponent();
        // The plain object has no such method and must be passed over without ending the search,
        // since a match follows it.
        int invoked = new RemoteCallDispatcher().Dispatch([spawner, new object(), other], "EraseObj", ["n"]);
        Assert.Equal((2, 1), (invoked, other.Calls));
        Assert.Equal(["erase n"], spawner.Seen);
    }
}
