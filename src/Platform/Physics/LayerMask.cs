/*
 * Packs layers into the bits of one int; C# shifts use only a count's low five bits, so layer 32
 * lands on bit 0.
 */
namespace Graveblade.Platform.Physics;

/// <summary>A set of physics layers (bit N = layer N).</summary>
public readonly struct LayerMask
{
    public LayerMask(int bits) => Bits = bits;
    public int Bits { get; }
    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;
    public static LayerMask Of(params int[] layers)
    {
        int bits = 0;
        foreach (var l in layers) bits |= 1 << l;
        return new LayerMask(bits);
    }
    public static LayerMask Everything => new(-1);
}
