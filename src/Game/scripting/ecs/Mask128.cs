using System.Numerics;

namespace VornGameFrame;

/// <summary>A 128-bit component mask: bit i stands for component id i.</summary>
public sealed class Mask128
{
    public const int Bits = 128;
    public ulong Lo;
    public ulong Hi;

    public Mask128() { }

    public Mask128(Mask128 other) { Lo = other.Lo; Hi = other.Hi; }

    public int Length => Bits;

    internal static void CheckBit(int bit)
    {
        if ((uint)bit >= Bits) throw new ArgumentOutOfRangeException(nameof(bit), bit, "component id must be 0 to 127");
    }

    public bool Get(int bit) => (uint)bit < Bits && (bit < 64 ? (Lo >> bit & 1) != 0 : (Hi >> (bit - 64) & 1) != 0);

    public void Set(int bit, bool value = true)
    {
        CheckBit(bit);
        if (bit < 64)
        {
            if (value) Lo |= 1UL << bit; else Lo &= ~(1UL << bit);
        }
        else
        {
            if (value) Hi |= 1UL << (bit - 64); else Hi &= ~(1UL << (bit - 64));
        }
    }

    public void ClearAll() { Lo = 0; Hi = 0; }

    public void CopyFrom(Mask128 o) { Lo = o.Lo; Hi = o.Hi; }

    public void Or(Mask128 o) { Lo |= o.Lo; Hi |= o.Hi; }

    public bool IsZero => (Lo | Hi) == 0;

    /// <summary>Every bit of b is set here.</summary>
    public bool Contains(Mask128 b) => (Lo & b.Lo) == b.Lo && (Hi & b.Hi) == b.Hi;

    public bool Intersects(Mask128 b) => ((Lo & b.Lo) | (Hi & b.Hi)) != 0;

    public bool SameBits(Mask128 b) => Lo == b.Lo && Hi == b.Hi;

    /// <summary>32-bit word i (0..3): bit j of the mask is bit j mod 32 of word j / 32.</summary>
    public uint Word(int i) => i switch
    {
        0 => (uint)Lo,
        1 => (uint)(Lo >> 32),
        2 => (uint)Hi,
        3 => (uint)(Hi >> 32),
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public int Count => BitOperations.PopCount(Lo) + BitOperations.PopCount(Hi);

    /// <summary>Set bits in ascending order.</summary>
    public IEnumerable<int> SetBits()
    {
        for (int i = 0; i < Bits; i++)
            if (Get(i)) yield return i;
    }

    public override string ToString() => Hi.ToString("x16") + Lo.ToString("x16");
}
