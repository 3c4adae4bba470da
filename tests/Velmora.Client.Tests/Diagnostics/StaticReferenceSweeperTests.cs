/*
 * Tests how static references to destroyed objects are let go. ClearIfStale takes a field's value
 * and a setter, calls the setter only if something in the value is stale, and returns how many
 * fields it changed, 0 or 1 here. CollectFields picks the fields worth looking at. Store stands in
 * for the setter, so "untouched" still being there shows that it wasn't called.
 */
using Velmora.Client.Diagnostics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Diagnostics;

public class StaticReferenceSweeperTests : ClientTest
{
    sealed class Listener : Behaviour
    {
        public void Heard() { }
    }

    sealed class PlainListener
    {
        public void Heard() { }
    }

    object? stored = "untouched";
    void Store(object? value) => stored = value;

    [Fact]
    public void A_destroyed_object_is_cleared_and_a_live_one_left()
    {
        var gone = new Node("Gone");
        var live = new Node("Live");
        Objects.DestroyNow(gone);

        Assert.Equal(1, StaticReferenceSweeper.ClearIfStale(gone, Store));
        Assert.Null(stored);
        stored = "untouched";
        Assert.Equal(0, StaticReferenceSweeper.ClearIfStale(live, Store));
        Assert.Equal("untouched", stored);
    }

    [Fact]
    public void A_delegate_loses_only_the_handlers_bound_to_destroyed_objects()
    {
        var dead = new Node("Dead").Add<Listener>();
        var alive = new Node("Alive").Add<Listener>();
        Objects.DestroyNow(dead.Node);

        Action both = dead.Heard;
        both += alive.Heard;
        Assert.Equal(1, StaticReferenceSweeper.ClearIfStale(both, Store));
        // The setter gets a new delegate with the living handler alone; when no handler is left,
        // as below, it gets null.
        Assert.Equal([alive], ((Action)stored!).GetInvocationList().Select(d => d.Target));

        Action onlyDead = dead.Heard;
        Assert.Equal(1, StaticReferenceSweeper.ClearIfStale(onlyDead, Store));
        Assert.Null(stored);

        stored = "untouched";
        // Neither handler belongs to an engine object, so neither can be destroyed and the
        // delegate stays whole.
        Action plain = new PlainListener().Heard;
        plain += static () => { };
        Assert.Equal(0, StaticReferenceSweeper.ClearIfStale(plain, Store));
        Assert.Equal("untouched", stored);
    }
}

public class StaticReferenceFieldTests
{
    /// <summary>
    /// One field for each case: two that can hold a stale object and be written, and a read-only
    /// one, a constant and a string that must be passed over.
    /// </summary>
    static class Holder
    {
        public static Node? Plain = null;
        public static readonly Node? ReadOnly = null;
        public const string Constant = "";
        public static Action? Handlers = null;
        public static string? NotAnObject = null;
    }

    [Fact]
    public void Only_writable_object_and_delegate_fields_are_swept()
    {
        // The whole assembly is searched, so other types' fields are filtered out, and the names
        // are sorted because reflection promises no order.
        var names = StaticReferenceSweeper.CollectFields(typeof(StaticReferenceFieldTests).Assembly)
            .Where(f => f.DeclaringType == typeof(Holder)).Select(f => f.Name).Order();

        Assert.Equal(["Handlers", "Plain"], names);
        _ = (Holder.Plain, Holder.ReadOnly, Holder.Handlers, Holder.NotAnObject, Holder.Constant);
    }
}
