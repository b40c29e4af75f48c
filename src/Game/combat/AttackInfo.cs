namespace Game.Combat;

/// <summary>One attack: who dealt it (none for environmental or scripted kills) and how much.</summary>
public readonly record struct AttackInfo(EntityBehaviour? Attacker, float Damage);
