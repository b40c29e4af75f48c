using Engine;

namespace Game.Pooling;

/// <summary>
/// A template ("prefab"): a name and a builder that makes a fresh copy. Copying calls the
/// builder on a new inactive object already named and placed under its parent; the builder
/// adds components, sets their authored fields and builds children. An active template's
/// copy is then activated, so its components run their creation at once; an inactive
/// template's copy stays inactive. The name is the pool tag of the template.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build, bool active = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
        Active = active;
    }

    public string Name { get; }
    /// <summary>The local scale every copy starts with (a decal's size); the builder may change it.</summary>
    public Vec3 LocalScale { get; init; } = Vec3.One;
    /// <summary>Whether copies come out active (their creation runs while they are made).</summary>
    public bool Active { get; }

    /// <summary>Makes a copy under <paramref name="parent"/> (the scene root when none).</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var copy = new SceneObject(Name, active: false, parent: parent);
        copy.Transform.LocalScale = LocalScale;
        _build(copy);
        if (Active) copy.SetActive(true);
        return copy;
    }

    /// <summary>Makes a copy at a world placement.</summary>
    public SceneObject Instantiate(Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        var copy = new SceneObject(Name, active: false, parent: parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.Transform.LocalScale = LocalScale;
        _build(copy);
        if (Active) copy.SetActive(true);
        return copy;
    }

    public override string ToString() => Name;
}
