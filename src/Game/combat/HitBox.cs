using Engine;

namespace Game.Combat;

/// <summary>
/// A struck part of a character's body (a bone's collider). It forwards damage to the entity
/// that owns it and tells its listeners (the head's headshot handler, boss parts) what struck it.
/// It never changes health itself: a bullet damages <see cref="Damageable"/> first, then calls <see cref="Trigger"/>.
/// </summary>
public sealed class HitBox : Component, ITakeDamage
{
    public readonly Signal<HitBox> OnHitted = new();
    public readonly WiredEvent OnHittedEvent = new();

    private AttackInfo _lastAttack;
    private EntityBehaviour? _entity;

    public AttackInfo LastAttack => _lastAttack;
    /// <summary>The owning entity: the nearest on this object or its ancestors; none when there is none.</summary>
    public EntityBehaviour? Damageable => _entity;

    protected override void OnCreated()
    {
        _entity = GetInAncestors<EntityBehaviour>();
    }

    public void Trigger(AttackInfo attack)
    {
        _lastAttack = attack;
        OnHitted.Invoke(this);
        OnHittedEvent.Invoke();
    }
}
