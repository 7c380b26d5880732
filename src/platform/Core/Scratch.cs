using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Arrays lent to the engine's per-frame work for copies that must outlive calls into game code (a listener
/// that looks again, a handler that switches things off), and kept for the next frame so a steady frame
/// allocates nothing. Main thread only, as the rest of the frame.
/// </summary>
internal static class Scratch<T>
{
    static readonly Stack<T[]> free = new();

    /// <summary>An array of at least <paramref name="length"/> items; give it back with <see cref="Return"/>.</summary>
    public static T[] Rent(int length)
    {
        if (free.TryPeek(out var top) && top.Length >= length) return free.Pop();
        return new T[BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 8))];
    }

    /// <summary>Takes an array back, cleared so it holds on to nothing.</summary>
    public static void Return(T[] array)
    {
        Array.Clear(array);
        free.Push(array);
    }

    /// <summary>A copy of the list's items in a lent array.</summary>
    public static T[] Copy(List<T> items)
    {
        var array = Rent(items.Count);
        items.CopyTo(array);
        return array;
    }
}
