using Engine;

namespace Game.Bodies;

/// <summary>A built character's model and the handles the game wires to it.</summary>
public sealed class CharacterBody
{
    private readonly Dictionary<string, SceneObject> _bones;

    internal CharacterBody(SceneObject model, SceneObject skinObject, BoxSkin skin, Animator animator, RagdollController ragdoll,
        Dictionary<string, SceneObject> bones)
    {
        Model = model;
        SkinObject = skinObject;
        Skin = skin;
        Animator = animator;
        Ragdoll = ragdoll;
        _bones = bones;
    }

    /// <summary>The model root (origin at the feet): the animator, skin and ragdoll are on it.</summary>
    public SceneObject Model { get; }
    /// <summary>Where the drawn pieces live (kept apart from the bones).</summary>
    public SceneObject SkinObject { get; }
    public BoxSkin Skin { get; }
    public Animator Animator { get; }
    /// <summary>The bones' collision group: they never touch each other, nor the character's own volume.</summary>
    public int CollisionGroup { get; internal init; }
    public RagdollController Ragdoll { get; }
    public Transform Head => _bones[Bones.Head].Transform;
    public Transform Chest => _bones[Bones.Chest].Transform;
    /// <summary>The right hand: weapons are held here (barrel along the hand's -y).</summary>
    public Transform RightHand => _bones[Bones.HandR].Transform;
    public Transform Bone(string name) => _bones[name].Transform;
    public IEnumerable<SceneObject> BoneObjects => _bones.Values;

    /// <summary>Adds a drawn box that follows <paramref name="bone"/> at a bone-local centre.</summary>
    public MeshRenderer AddPiece(Transform bone, string name, Vec3 centre, Vec3 size, Rgba colour)
    {
        var look = new SceneObject(name, parent: SkinObject);
        look.Transform.LocalScale = size;
        var renderer = look.Add(new MeshRenderer { Shape = MeshShape.Cube, Color = colour });
        Skin.Add(bone, look.Transform, centre, Quat.Identity);
        return renderer;
    }
}
