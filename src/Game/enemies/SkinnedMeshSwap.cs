using Engine;

namespace Game.Enemies;

/// <summary>
/// Authoring aid: makes one character skin follow another skin's bones (for instance a new
/// outfit put on an existing skeleton). Nothing in the game calls it.
/// </summary>
public sealed class SkinnedMeshSwap : Component
{
    // Authored.
    internal BoxSkin? _rendererSource;
    internal BoxSkin? _rendererTarget;

    /// <summary>The source skin's bone list becomes the target skin's bone list.</summary>
    public void SwapMesh()
    {
        if (_rendererSource == null || _rendererTarget == null) return;
        _rendererSource.Bones = new List<Transform>(_rendererTarget.Bones);
    }
}
