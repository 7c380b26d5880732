using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The point lights one drawn thing is lit by: up to <see cref="Capacity"/> slots of its camera's
/// <see cref="LightSelection"/>, strongest first, each with a weight from 0 to 1 that eases a light out
/// as another overtakes it, so a change of set never shows as a jump.
/// </summary>
public struct LightSet : IEquatable<LightSet>
{
    public const int Capacity = 4;

    // Four slot numbers plus one, 8 bits each (0 for none, so the default set is empty), the first in the lowest byte.
    uint slots;
    Vector4 weights;

    public static LightSet Empty => default;

    public readonly int Count
    {
        get
        {
            int n = 0;
            while (n < Capacity && ((slots >> (n * 8)) & 0xFF) != 0) n++;
            return n;
        }
    }

    /// <summary>Slot in the camera's selection of the <paramref name="index"/>th light, or -1 past the end.</summary>
    public readonly int Slot(int index) => (int)((slots >> (index * 8)) & 0xFF) - 1;

    public readonly float Weight(int index) => weights[index];

    internal void Add(int slot, float weight)
    {
        int n = Count;
        if (n >= Capacity) return;
        slots |= (uint)(slot + 1) << (n * 8);
        switch (n)
        {
            case 0: weights.X = weight; break;
            case 1: weights.Y = weight; break;
            case 2: weights.Z = weight; break;
            default: weights.W = weight; break;
        }
    }

    /// <summary>Slots 0..30 in 5 bits each (31 for none): an integer a float holds exactly.</summary>
    internal readonly float PackedSlots()
    {
        int packed = 0;
        for (int i = 0; i < Capacity; i++)
        {
            int slot = Slot(i);
            packed |= (slot < 0 ? 31 : slot) << (i * 5);
        }
        return packed;
    }

    /// <summary>Weights in 6 bits each, an integer a float holds exactly.</summary>
    internal readonly float PackedWeights()
    {
        int packed = 0;
        for (int i = 0; i < Capacity; i++)
            packed |= (int)MathF.Round(Math.Clamp(weights[i], 0f, 1f) * 63f) << (i * 6);
        return packed;
    }

    /// <summary>Slots as floats for a shader, -1 for none.</summary>
    internal readonly Vector4 SlotVector()
    {
        var v = new Vector4(-1f);
        for (int i = 0; i < Capacity; i++)
            if (Slot(i) >= 0) v[i] = Slot(i);
        return v;
    }

    internal readonly Vector4 WeightVector() => weights;

    public readonly bool Equals(LightSet other) => slots == other.slots && weights == other.weights;
    public override readonly bool Equals(object? obj) => obj is LightSet s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(slots, weights);
    public static bool operator ==(LightSet a, LightSet b) => a.Equals(b);
    public static bool operator !=(LightSet a, LightSet b) => !a.Equals(b);
}
