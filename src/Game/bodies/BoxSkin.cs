using Engine;

namespace Game.Bodies;

/// <summary>
/// The skin of a box-built character: its drawn pieces are kept apart from the bones (under
/// this object, not under the bones) and each frame, after the animation and the physics have
/// placed the bones, every piece is put at its bone's placement times its own offset. So the
/// look survives whatever is done to the bones: a ragdoll switched off (its bone objects
/// deactivated) leaves the body lying where it fell instead of making it vanish.
/// </summary>
public sealed class BoxSkin : Component
{
    /// <summary>One drawn piece and the node it follows.</summary>
    public struct Piece
    {
        public Transform Bone;
        public Transform Look;
        public Vec3 Offset;
        public Quat Rotation;
    }

    private List<Piece> _pieces = new();
    private List<Transform> _bones = new();

    /// <summary>The followed nodes, one per piece, in piece order.</summary>
    public List<Transform> Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? new List<Transform>();
            for (int i = 0; i < _pieces.Count && i < _bones.Count; i++)
            {
                var p = _pieces[i];
                p.Bone = _bones[i];
                _pieces[i] = p;
            }
        }
    }

    public IReadOnlyList<Piece> Pieces => _pieces;

    /// <summary>Adds a piece that follows <paramref name="bone"/> at the bone-local offset and turn.</summary>
    public void Add(Transform bone, Transform look, Vec3 offset, Quat rotation)
    {
        _pieces.Add(new Piece { Bone = bone, Look = look, Offset = offset, Rotation = rotation });
        _bones.Add(bone);
    }

    protected override void OnFirstFrame() => Follow();
    protected override void OnAfterFrame() => Follow();

    /// <summary>Puts every piece at its bone now.</summary>
    public void Follow()
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            var bone = p.Bone;
            var rotation = bone.WorldRotation;
            p.Look.SetPositionAndRotation(bone.TransformPoint(p.Offset), rotation * p.Rotation);
        }
    }
}
