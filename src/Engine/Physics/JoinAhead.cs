namespace Engine;

/// <summary>
/// Colliders switched on together for the first time (a level built under one root switched on
/// last, the roots of a scene activated after an asynchronous load) join the physics world
/// before any creation hook below them runs, as if the whole level had arrived at once: a hook
/// that looks around (a barrel taking in what its blast reaches) finds every neighbour, whatever
/// the order the objects were made in. Colliders already created, and colliders switched on by a
/// hook in the middle of it, join as their components are enabled, as always. A collider that a
/// hook switched off (or destroyed) before its own turn came is taken out again at the end.
/// </summary>
internal static class JoinAhead
{
    private static bool _running;
    private static readonly List<Collider> Joined = new(64);

    /// <summary>
    /// Joins the first-time colliders below <paramref name="root"/>, which is being switched on;
    /// true for the outermost switching-on, which ends the section with <see cref="End"/> (the
    /// objects below it are not walked again).
    /// </summary>
    internal static bool Begin(SceneObject root)
    {
        if (_running) return false;
        _running = true;
        try { Walk(root); }
        catch
        {
            End();
            throw;
        }
        return true;
    }

    /// <summary>As <see cref="Begin(SceneObject)"/> for every root of a scene about to be activated.</summary>
    internal static bool Begin(List<SceneObject> roots)
    {
        if (_running) return false;
        _running = true;
        try
        {
            for (int i = 0; i < roots.Count; i++)
                if (!roots[i].IsDestroyed && roots[i].ActiveSelf && !roots[i].ActiveInHierarchy) Walk(roots[i]);
        }
        catch
        {
            End();
            throw;
        }
        return true;
    }

    internal static void End()
    {
        _running = false;
        if (Joined.Count == 0) return;
        var world = Physics.World;
        for (int i = 0; i < Joined.Count; i++)
        {
            var c = Joined[i];
            if (c.IsActiveAndEnabled) continue;
            var link = c.Link;
            world.ColliderDisabled(c);
            if (link?.Owner is { IsActiveAndEnabled: false } && link.Colliders.Count == 0) world.LeaveAhead(link);
        }
        Joined.Clear();
    }

    private static void Walk(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Created: false, Enabled: true, IsDestroyed: false } c)
            {
                Physics.World.ColliderEnabled(c);
                Joined.Add(c);
            }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroyed) Walk(children[i]);
    }
}
