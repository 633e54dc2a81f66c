using System.Runtime.CompilerServices;

namespace Curbside.Engine;

/// <summary>
/// The state one world keeps for itself in place of a static: a manager's <c>ins</c>, the preference store,
/// the platform, a screen's flags. Each slot has a fixed index into its world's table, so a read is an array
/// look-up with no allocation; while no world is current on the thread, the thread's standby table answers.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    readonly int index = WorldSlots.NextIndex();

    /// <summary>This slot's value in the current world (null until set).</summary>
    public T? value
    {
        get => Unsafe.As<T?>(WorldSlots.Current.Get(index));
        set => WorldSlots.Current.Set(index, value);
    }

    /// <summary>This slot's value in <paramref name="world"/>, current or not.</summary>
    public T? In(World world) => Unsafe.As<T?>(world.slots.Get(index));
}

/// <summary>
/// A slot that is never empty: the first read in a world makes its value, so a world starts with the default
/// (a fresh in-memory preference store, a screen's flags as a new launch has them).
/// </summary>
public sealed class WorldState<T> where T : class
{
    readonly int index = WorldSlots.NextIndex();
    readonly Func<T> make;

    public WorldState(Func<T> make) { this.make = make; }

    public T value
    {
        get
        {
            var slots = WorldSlots.Current;
            // Only this slot writes its index, always a T: the look-up needs no type check.
            return Unsafe.As<T?>(slots.Get(index)) ?? Make(slots);
        }
        set => WorldSlots.Current.Set(index, value);
    }

    /// <summary>This state in <paramref name="world"/>, current or not.</summary>
    public T In(World world) => Unsafe.As<T?>(world.slots.Get(index)) ?? Make(world.slots);

    T Make(WorldSlots slots)
    {
        var v = make();
        slots.Set(index, v);
        return v;
    }
}

/// <summary>The table behind a world's slots.</summary>
public sealed class WorldSlots
{
    static int count;
    [ThreadStatic] static WorldSlots? standby;

    object?[] items;

    internal WorldSlots(WorldSlots? from)
    {
        items = new object?[Math.Max(Volatile.Read(ref count), 16)];
        if (from == null) return;
        // A world made while another is current on the thread starts from what that one holds, as a static
        // would: the same objects (its platform, its preference store), and copies of its flags and counters,
        // so what the new world changes stays its own.
        var source = from.items;
        for (int i = 0; i < source.Length && i < items.Length; i++)
            items[i] = source[i] is Copied c ? c.Copy() : source[i];
    }

    /// <summary>State a new world takes as a copy (flags, counters, a screen's settings), not as the same object.</summary>
    public abstract class Copied
    {
        /// <summary>A copy for a new world: field by field; one that holds a list gives the copy a list of its own.</summary>
        protected internal virtual object Copy() => MemberwiseClone();
    }

    internal static int NextIndex() => Interlocked.Increment(ref count) - 1;

    /// <summary>The current world's table, or the thread's standby table when no world is current.</summary>
    internal static WorldSlots Current => World.Current?.slots ?? (standby ??= new WorldSlots(null));

    /// <summary>What a new world on this thread starts from.</summary>
    internal static WorldSlots Inherited => World.Current?.slots ?? (standby ??= new WorldSlots(null));

    internal object? Get(int index)
    {
        var a = items;
        return (uint)index < (uint)a.Length ? a[index] : null;
    }

    internal void Set(int index, object? value)
    {
        if ((uint)index >= (uint)items.Length)
        {
            if (value == null) return;
            Array.Resize(ref items, Math.Max(index + 1, items.Length * 2));
        }
        items[index] = value;
    }
}

/// <summary>A plain value (a flag, a counter) a world keeps for itself; it starts at <c>initial</c> in every world.</summary>
public sealed class WorldValue<T> where T : struct
{
    sealed class Holder(T value) : WorldSlots.Copied
    {
        public T value = value;
    }

    readonly WorldState<Holder> state;

    public WorldValue(T initial = default) { state = new(() => new Holder(initial)); }

    /// <summary>A value whose start is read when a world (or a thread with none) first asks for it.</summary>
    public WorldValue(Func<T> initial) { state = new(() => new Holder(initial())); }

    public T value
    {
        get => state.value.value;
        set => state.value.value = value;
    }
}
