using Engine;

namespace Game.Core;

/// <summary>Layer-mask membership.</summary>
public static class LayerMaskExtension
{
    /// <summary>True when bit <paramref name="layer"/> (taken modulo 32) of the mask is set.</summary>
    public static bool Contains(this int mask, int layer) => (mask | (1 << (layer & 31))) == mask;
}
