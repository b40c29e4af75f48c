namespace Game.Enemies;

/// <summary>
/// Authoring attribute: marks a field whose value may be any implementation of the named type,
/// so that an editing tool can offer the choice. No field of the game uses it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SelectImplementation : Attribute
{
    private readonly Type m_type;

    public SelectImplementation(Type type) => m_type = type;

    public Type GetFieldType() => m_type;
}
