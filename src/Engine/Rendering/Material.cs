namespace Engine;

/// <summary>
/// A shared look: a colour ("_Color", with alpha for glass), a glow ("_GlowPower", an emissive
/// boost) and any other named values content wants to keep. Many renderers share one material;
/// a renderer changes its own look through a <see cref="PropertyBlock"/>, never by editing the
/// material, so one pane fading never tints the other panes.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string GlowProperty = "_GlowPower";

    private readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, Rgba color, float glow = 0f, bool transparent = false)
    {
        Name = name;
        Color = color;
        GlowPower = glow;
        Transparent = transparent;
    }

    /// <summary>The plain white opaque material renderers start with.</summary>
    public static readonly Material Default = new("Default", Rgba.White);

    public string Name { get; }
    /// <summary>"_Color".</summary>
    public Rgba Color { get; set; }
    /// <summary>"_GlowPower": 0 is plain lit, 1 adds the colour once more as light of its own.</summary>
    public float GlowPower { get; set; }
    /// <summary>Drawn in the see-through pass (back to front, blended) even when its alpha is 1.</summary>
    public bool Transparent { get; set; }

    public bool HasProperty(string name) => name == ColorProperty || name == GlowProperty || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public Rgba GetColor(string name) => name == ColorProperty ? Color : _colors.TryGetValue(name, out var c) ? c : Rgba.Clear;

    public void SetColor(string name, Rgba value)
    {
        if (name == ColorProperty) Color = value;
        else _colors[name] = value;
    }

    public float GetFloat(string name) => name == GlowProperty ? GlowPower : _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        if (name == GlowProperty) GlowPower = value;
        else _floats[name] = value;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Per-renderer overrides of material properties. Read a renderer's overrides into a block
/// (<see cref="Renderer.GetPropertyBlock"/>), change what you need, write it back
/// (<see cref="Renderer.SetPropertyBlock"/>). The renderer keeps a copy, so one block can
/// serve many renderers.
/// </summary>
public sealed class PropertyBlock
{
    private struct Entry
    {
        public string Name;
        public bool IsColor;
        public Rgba Color;
        public float Value;
    }

    private Entry[] _entries = new Entry[2];
    private int _count;

    public bool IsEmpty => _count == 0;
    public int Count => _count;

    public void Clear() => _count = 0;

    private int Find(string name, bool isColor)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].IsColor == isColor && string.Equals(_entries[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private int Slot(string name, bool isColor)
    {
        int i = Find(name, isColor);
        if (i >= 0) return i;
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count] = new Entry { Name = name, IsColor = isColor };
        return _count++;
    }

    public void SetColor(string name, Rgba value) => _entries[Slot(name, true)].Color = value;
    public void SetFloat(string name, float value) => _entries[Slot(name, false)].Value = value;

    public bool HasColor(string name) => Find(name, true) >= 0;
    public bool HasFloat(string name) => Find(name, false) >= 0;

    /// <summary>The override, or <paramref name="fallback"/> when the block has none.</summary>
    public Rgba GetColor(string name, Rgba fallback = default)
    {
        int i = Find(name, true);
        return i >= 0 ? _entries[i].Color : fallback;
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        int i = Find(name, false);
        return i >= 0 ? _entries[i].Value : fallback;
    }

    public void CopyFrom(PropertyBlock? other)
    {
        _count = 0;
        if (other == null) return;
        if (_entries.Length < other._count) _entries = new Entry[other._entries.Length];
        Array.Copy(other._entries, _entries, other._count);
        _count = other._count;
    }
}
