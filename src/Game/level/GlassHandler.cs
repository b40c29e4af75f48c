using Engine;
using Game.World;

namespace Game.Level;

/// <summary>The renderers of a set of glass panes and every collider on the panes' objects.</summary>
public sealed class GlassHandler : Component
{
    // Authored.
    internal List<MeshRenderer?> _glasses = new();

    private readonly List<Collider> _colliders = new();

    /// <summary>A new array with the pane renderers (the empty places left out).</summary>
    public MeshRenderer[] Glasses => _glasses.OfType<MeshRenderer>().ToArray();

    public IReadOnlyList<Collider> Colliders => _colliders;

    protected override void OnCreated()
    {
        foreach (var pane in _glasses)
            if (pane != null) pane.Object.GetAll(_colliders);
    }

    /// <summary>
    /// The marks shots left on the solid glass go as it clears: the entered floor's panes fade to
    /// almost nothing, and marks left on them would hang in the air where the glass no longer shows.
    /// </summary>
    public void ClearMarks()
    {
        foreach (var pane in _glasses)
            if (pane != null) BulletDecals.ClearMarks(pane.Object);
    }

    /// <summary>Trigger volumes (projectiles pass into the panes) or solid colliders.</summary>
    public void SetCollidersTrigger(bool isTrigger)
    {
        foreach (var c in _colliders) c.IsTrigger = isTrigger;
    }
}
