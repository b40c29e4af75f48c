using Engine;

namespace Game.Enemies;

/// <summary>
/// The enemies of the loaded scenes in the scenes' own order, kept between frames: the scenes are
/// walked again only when an enemy has been made since the last walk. Enemies on inactive objects
/// are kept too (those switched on later keep their place), and a destroyed one stays listed
/// until the next walk, so a reader skips the destroyed and the inactive as it would anyway.
/// </summary>
public sealed class EnemyRoster
{
    private readonly List<EnemyBehaviour> _all = new();
    private int _walkedAt = -1;

    public List<EnemyBehaviour> All
    {
        get
        {
            int made = Volatile.Read(ref EnemyBehaviour.Made);
            if (made != _walkedAt)
            {
                _walkedAt = made;
                _all.Clear();
                Scenes.FindAll(_all, includeInactive: true);
            }
            return _all;
        }
    }
}
