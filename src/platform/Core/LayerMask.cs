namespace Platform.Core;

/// <summary>A set of layers as a 32-bit mask: bit n stands for layer n.</summary>
public readonly record struct LayerMask(int value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    public static LayerMask Of(params int[] layers) => new(layers.Aggregate(0, (mask, layer) => mask | (1 << layer)));

    public bool Contains(int layer) => (value & (1 << layer)) != 0;
    public LayerMask Without(params int[] layers) => new(value & ~Of(layers).value);
    public LayerMask With(params int[] layers) => new(value | Of(layers).value);

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);
}
