namespace Engine;

/// <summary>
/// The layer table: 32 layers, some named. The engine names its own few (0 "Default",
/// 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI"); the program registers the rest
/// before its first scene, so that content and code agree. A fresh engine
/// (<see cref="Runtime"/>'s reset) goes back to the registered names.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    // The names as registered (kept over resets) and as they are now (a scene may rename one).
    private static readonly string?[] Registered = new string?[32];
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Registered[Default] = "Default";
        Registered[1] = "TransparentFX";
        Registered[IgnoreRaycast] = "Ignore Raycast";
        Registered[4] = "Water";
        Registered[UI] = "UI";
        ResetNames();
    }

    internal static void ResetNames() => Array.Copy(Registered, Names, Names.Length);

    /// <summary>
    /// Names <paramref name="layer"/> for good. The same name again is a no-op; a layer that already
    /// has another name, or a name another layer already has, is refused, saying which.
    /// </summary>
    public static void Register(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Registered[layer] == name) return;
        if (Registered[layer] != null) throw new InvalidOperationException($"layer {layer} is already registered as '{Registered[layer]}', not '{name}'");
        int other = Array.IndexOf(Registered, name);
        if (other >= 0) throw new InvalidOperationException($"the layer name '{name}' is already registered for layer {other}");
        Registered[layer] = name;
        Names[layer] = name;
    }

    /// <summary>The layer's number for a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's number for a name; throws, saying so, when no layer has that name.</summary>
    public static int Require(string name)
    {
        int layer = NameToLayer(name);
        return layer >= 0 ? layer : throw new KeyNotFoundException($"no layer named '{name}' (the program registers its layers before its first scene)");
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
