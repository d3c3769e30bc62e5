/*
 * Checks the per-type slots in which a runtime keeps one object of a type, set directly, created
 * on demand or set through the current runtime. Held and Other stand for two unrelated slot types,
 * and Held remembers the runtime it was made for so a test can tell whose object it got.
 */
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class RuntimeSlotTests
{
    private sealed class Held
    {
        public Held(Runtime owner) => Owner = owner;

        public Runtime Owner { get; }
    }

    private sealed class Other;

    [Fact]
    public void Slots_TwoRuntimes_EachHoldsItsOwnPerType()
    {
        using var a = new TestRuntime(1);
        using var b = new TestRuntime(2);
        Assert.Null(a.Runtime.Get<Held>());

        var held = new Held(a.Runtime);
        a.Runtime.Set(held);
        a.Runtime.Set(new Other());

        Assert.Same(held, a.Runtime.Get<Held>());
        Assert.Null(b.Runtime.Get<Held>());
        Assert.NotNull(a.Runtime.Get<Other>());

        // Null empties the slot of the named type only, so the type argument is needed and Other
        // stays.
        a.Runtime.Set<Held>(null);
        Assert.Null(a.Runtime.Get<Held>());
        Assert.NotNull(a.Runtime.Get<Other>());
    }

    [Fact]
    public void GetOrCreate_MakesOnceWithItsRuntime()
    {
        using var t = new TestRuntime();
        int made = 0;
        Held Make(Runtime r)
        {
            made++;
            return new Held(r);
        }

        var first = t.Runtime.GetOrCreate(Make);
        var second = t.Runtime.GetOrCreate(Make);

        Assert.Same(first, second);
        Assert.Same(t.Runtime, first.Owner);
        Assert.Equal(1, made);
        // A factory that returns null is refused with an exception, so GetOrCreate does not hand
        // out null.
        Assert.Throws<InvalidOperationException>(() => t.Runtime.GetOrCreate<Other>(_ => null!));
    }

    [Fact]
    public void SetOnCurrent_FollowsTheCurrentRuntime()
    {
        var a = new TestRuntime(1);
        var b = new TestRuntime(2);
        try
        {
            a.Runtime.MakeCurrent();
            Runtime.SetOnCurrent(new Held(a.Runtime));
            b.Runtime.MakeCurrent();
            Assert.Null(Runtime.Current!.Get<Held>());
            a.Runtime.MakeCurrent();
            Assert.Same(a.Runtime, Runtime.Current!.Get<Held>()!.Owner);
        }
        finally
        {
            // Disposed here and not at the method's end, because the checks below need both
            // runtimes gone and Current null.
            b.Dispose();
            a.Dispose();
        }

        // No runtime is current now: clearing is harmless, setting is a fault.
        Assert.Null(Runtime.Current);
        Runtime.SetOnCurrent<Held>(null);
        Assert.Throws<InvalidOperationException>(() => Runtime.SetOnCurrent(new Other()));
    }
}
