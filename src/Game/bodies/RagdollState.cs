namespace Game.Bodies;

/// <summary>The three conditions of a character's ragdoll.</summary>
public enum RagdollState : int
{
    /// <summary>Animated; the ragdoll's bodies are switched off (and cannot be hit).</summary>
    Disabled = 0,
    /// <summary>Animated; the bodies are present and follow the animation.</summary>
    Kinemathic = 1,
    /// <summary>The animation is stopped and the bodies fall freely.</summary>
    Death = 2,
}
