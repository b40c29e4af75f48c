namespace Engine;

/// <summary>
/// The layer table: 32 layers, some named. The game's layers are fixed here so that
/// content and code agree: 6 "Enemy", 7 "Ally", 8 "Projectile", 9 "IgnoreProjectile"
/// (objects projectiles pass through).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Enemy = 6;
    public const int Ally = 7;
    public const int Projectile = 8;
    public const int IgnoreProjectile = 9;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Clear(Names);
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[Enemy] = "Enemy";
        Names[Ally] = "Ally";
        Names[Projectile] = "Projectile";
        Names[IgnoreProjectile] = "IgnoreProjectile";
    }

    /// <summary>The layer's number for a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    /// <summary>A mask with the bits of every named layer; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;

    public static int MaskOf(int layer) => 1 << (layer & 31);
    public static bool MaskContains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
