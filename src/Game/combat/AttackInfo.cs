namespace Game.Combat;

/// <summary>One attack: who dealt it (none for environmental or scripted kills), how much, and whether it was a thrown object (the boss's).</summary>
public readonly record struct AttackInfo(EntityBehaviour? Attacker, float Damage, bool Thrown = false);
