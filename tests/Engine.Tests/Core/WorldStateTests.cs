/*
 * Exercises the world's typed slots: Get makes a value on first use and keeps it, Find only looks,
 * and Set replaces or empties. Each test starts from W, the world the base class supplies, and
 * those about isolation make a second world and compare the two. The small slot types below start
 * with distinct values, so an assertion can tell a freshly made value from one that was set or
 * left over. Private nested types serve as slots without registration, while a public one must
 * implement IWorldSlot, be registered, or come with a maker.
 */
namespace PulseEngine.Tests;

/// <summary>A public type of its own: not a world slot unless registered.</summary>
public sealed class Roaming
{
    /// <summary>
    /// Differs from the 9 and 4 the tests' makers assign, so a value built without its maker would
    /// show as 1.
    /// </summary>
    public int Value = 1;
}

/// <summary>A public type that says it is a world slot.</summary>
public sealed class Declared : IWorldSlot
{
    public int Value = 2;
}

public class WorldStateTests : WorldTest
{
    sealed class Counter
    {
        /// <summary>
        /// Static, so every world and test in the process adds to it; a test that counts must zero
        /// it first. The increment is interlocked because racing constructors could otherwise lose
        /// a count and hide a double make.
        /// </summary>
        public static int Made;
        public int Value;
        public Counter() => Interlocked.Increment(ref Made);
    }

    sealed class Other
    {
        public int Value = 7;
    }

    /// <summary>
    /// Making one calls Get from within Get, and on World.Current, so the world under test must be
    /// the current one.
    /// </summary>
    sealed class Outer
    {
        // A slot's constructor may read another slot.
        public readonly Other Inner = World.Current.Get<Other>();
    }

    [Fact]
    public void Get_makes_one_value_per_world_and_keeps_it()
    {
        var a = W.Get<Counter>();
        a.Value = 5;
        Assert.Same(a, W.Get<Counter>());
        Assert.Equal(5, W.Get<Counter>().Value);
        Assert.Equal(7, W.Get<Other>().Value);
    }

    [Fact]
    public void A_new_world_starts_without_the_old_worlds_values()
    {
        W.Get<Counter>().Value = 5;
        // Set to 1 rather than the initial 7, so a value carried into the next world would be
        // noticed.
        W.Set(new Other { Value = 1 });
        var next = World.Create();
        Assert.Equal(0, next.Get<Counter>().Value);
        Assert.Equal(7, next.Get<Other>().Value);
    }

    [Fact]
    public void Find_makes_nothing_and_Set_replaces_or_empties()
    {
        Assert.Null(W.Find<Other>());
        var o = new Other { Value = 3 };
        W.Set(o);
        Assert.Same(o, W.Find<Other>());
        Assert.Same(o, W.Get<Other>());
        W.Set<Other>(null);
        Assert.Null(W.Find<Other>());
        Assert.Equal(7, W.Get<Other>().Value);
    }

    interface IValue
    {
        int Value { get; set; }
    }

    /// <summary>
    /// Nesting gives as many distinct slot types as needed from one definition: Box&lt;int&gt;,
    /// Box&lt;Box&lt;int&gt;&gt; and so on.
    /// </summary>
    sealed class Box<T> : IValue
    {
        public int Value { get; set; }
    }

    /// <summary>
    /// The slot type is known only at run time, so the generic method is closed by reflection. This
    /// suits only methods without parameters, and an exception inside one arrives wrapped in
    /// TargetInvocationException.
    /// </summary>
    static IValue Call(World w, string method, Type slot) =>
        (IValue)typeof(World).GetMethod(method)!.MakeGenericMethod(slot).Invoke(w, null)!;

    [Fact]
    public void Many_slot_types_each_keep_their_own_value_in_each_world()
    {
        // More slot types than a world first has room for by number: the room grows, nothing is lost.
        var types = new List<Type> { typeof(Box<int>) };
        while (types.Count < 150) types.Add(typeof(Box<>).MakeGenericType(types[^1]));
        var other = World.Create();
        for (int i = 0; i < types.Count; i++)
        {
            // Numbered from 1 to 150, so none equals the 0 of a new box. Reading back waits for a
            // second loop, after all the slots have been added.
            Call(W, "Get", types[i]).Value = i + 1;
        }
        for (int i = 0; i < types.Count; i++)
        {
            Assert.Equal(i + 1, Call(W, "Get", types[i]).Value);
            Assert.Equal(i + 1, Call(W, "Find", types[i]).Value);
            Assert.Equal(0, Call(other, "Get", types[i]).Value);
        }
        // Emptied and replaced by number as well as by type.
        var last = types[^1];
        // The array holds one null argument; passing a bare null would mean no arguments and
        // Invoke would throw.
        typeof(World).GetMethod("Set")!.MakeGenericMethod(last).Invoke(W, new object?[] { null });
        Assert.Null(typeof(World).GetMethod("Find")!.MakeGenericMethod(last).Invoke(W, null));
        Assert.Equal(0, Call(W, "Get", last).Value);
    }

    [Fact]
    public void A_slot_made_while_making_another_is_kept()
    {
        var outer = W.Get<Outer>();
        Assert.Same(outer.Inner, W.Get<Other>());
    }

    [Fact]
    public void Threads_racing_for_a_slot_get_the_one_value_made_once()
    {
        Counter.Made = 0;
        using var start = new ManualResetEventSlim();
        var seen = new Counter?[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            // Holds the threads at a gate so that they reach Get as close together as possible.
            start.Wait(TimeSpan.FromSeconds(10));
            // Each thread writes only its own element, and the joins below make those writes
            // visible to the asserting thread.
            seen[i] = W.Get<Counter>();
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(1, Counter.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12345)]
    public void The_random_source_repeats_for_a_seed(int seed)
    {
        var first = World.Create(seed: seed);
        Assert.Equal(seed, first.Seed);
        // ToArray draws the five numbers here; a lazy query would draw them only during the
        // comparison.
        var a = Enumerable.Range(0, 5).Select(_ => first.Random.Next()).ToArray();
        var again = World.Create(seed: seed);
        var b = Enumerable.Range(0, 5).Select(_ => again.Random.Next()).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_clock_keeps_a_fixed_date_and_the_time_of_day()
    {
        W.Clock.TodayOverride = new DateTime(2024, 2, 10);
        Assert.Equal(new DateTime(2024, 2, 10), W.Clock.Today);
        Assert.Equal(new DateTime(2024, 2, 10), W.Clock.Now.Date);
        Assert.Null(World.Create().Clock.TodayOverride);
    }

    [Fact]
    public void Get_refuses_to_make_a_type_that_is_not_a_slot_and_makes_it_once_registered()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => W.Get<Roaming>());
        Assert.Contains("PulseEngine.Tests.Roaming is not one of the world's slots", ex.Message);
        Assert.Contains("World.Register", ex.Message);
        // The refused Get must leave the slot empty.
        Assert.Null(W.Find<Roaming>());
        W.Register(() => new Roaming { Value = 9 });
        var made = W.Get<Roaming>();
        Assert.Equal(9, made.Value);
        Assert.Same(made, W.Get<Roaming>());
        // A registration is the world's: a new world refuses again.
        var next = World.Create();
        Assert.Throws<InvalidOperationException>(() => next.Get<Roaming>());
    }

    [Fact]
    public void A_type_marked_as_a_slot_or_given_a_maker_at_the_read_is_made_once()
    {
        Assert.Equal(2, W.Get<Declared>().Value);
        int made = 0;
        var a = W.GetOrAdd(() => { made++; return new Roaming { Value = 4 }; });
        // This maker must not run: the slot is already filled, so the count stays at 1.
        Assert.Same(a, W.GetOrAdd(() => { made++; return new Roaming(); }));
        Assert.Same(a, W.Get<Roaming>());
        Assert.Equal(1, made);
        Assert.True(W.IsSlot(typeof(Counter)));
        // Filling the slot in W does not make the type a slot in another world.
        Assert.False(World.Create().IsSlot(typeof(Roaming)));
    }
}
