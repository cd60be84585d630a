using System.Numerics;

namespace Drawbridge.Platform.Core;

/// <summary>
/// Borrowed arrays for one scene's frame work. Unlike the shared array pool, which gives its arrays back to the
/// collector after a full collection under memory pressure, these are kept for the life of the scene, so a steady
/// frame never has to allocate one again. Borrowing nests (enabling code may show other objects), so this is a
/// stack of free arrays rather than a single buffer. One thread only, as the scene is.
/// </summary>
internal sealed class ScratchArrays<T>
{
    private readonly Stack<T[]> free = new();

    /// <summary>An array of at least <paramref name="length"/> items; give it back with <see cref="Return"/>.</summary>
    public T[] Rent(int length)
    {
        if (free.TryPop(out var array))
        {
            if (array.Length >= length) return array;
            // Too small: grow it to the next power of two so that a growing scene settles after a few frames.
        }
        return new T[length <= 16 ? 16 : (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)length), (uint)Array.MaxLength)];
    }

    /// <summary>Clears <paramref name="array"/> (so that it holds on to nothing) and keeps it for the next borrower.</summary>
    public void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        free.Push(array);
    }
}
