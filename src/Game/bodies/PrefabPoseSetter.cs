using Engine;

namespace Game.Bodies;

/// <summary>
/// Authoring aid: remembers the world placement of every bone under <see cref="ParentTransform"/>
/// and puts them back later (for instance to restore a character's rest pose after a ragdoll
/// has been tried out). Nothing in the game calls it.
/// </summary>
public sealed class PrefabPoseSetter : Component
{
    /// <summary>One remembered bone: the node and its world placement.</summary>
    public readonly struct CustomBones
    {
        public CustomBones(Transform target, Vec3 position, Quat rotation)
        {
            Target = target;
            Position = position;
            Rotation = rotation;
        }

        public Transform Target { get; }
        public Vec3 Position { get; }
        public Quat Rotation { get; }
    }

    /// <summary>The root of the bone hierarchy.</summary>
    public Transform? ParentTransform;

    private List<Transform> _targetBones = new();
    private List<CustomBones> _savedBones = new();

    public IReadOnlyList<Transform> TargetBones => _targetBones;
    public IReadOnlyList<CustomBones> SavedBones => _savedBones;

    /// <summary>Remembers every active node under the root, the root included, in hierarchy order.</summary>
    public void SavePose()
    {
        if (ParentTransform == null) return;
        _targetBones = new List<Transform>();
        _savedBones = new List<CustomBones>();
        Collect(ParentTransform.Object);
        foreach (var bone in _targetBones)
            _savedBones.Add(new CustomBones(bone, bone.Position, bone.WorldRotation));
    }

    /// <summary>Puts every remembered bone back where it was; nothing happens before a <see cref="SavePose"/>.</summary>
    public void SetPose()
    {
        if (_savedBones.Count == 0) return;
        foreach (var saved in _savedBones)
        {
            saved.Target.WorldRotation = saved.Rotation;
            saved.Target.Position = saved.Position;
        }
    }

    private void Collect(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return;
        _targetBones.Add(node.Transform);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
