using System.Runtime.InteropServices;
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
        // The bone's and the look's move counts when the look was last put: while both stand, it is left.
        internal int BoneMoves, LookMoves;
        internal bool Placed;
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
                p.Placed = false;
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

    /// <summary>Puts every piece at its bone now (a piece whose bone and look have not moved since is already there).</summary>
    public void Follow()
    {
        var pieces = CollectionsMarshal.AsSpan(_pieces);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            var bone = p.Bone;
            int boneMoves = bone.Moves;
            if (p.Placed && boneMoves == p.BoneMoves && p.Look.Moves == p.LookMoves) continue;
            p.Look.SetPositionAndRotation(bone.TransformPoint(p.Offset), bone.WorldRotation * p.Rotation);
            p.BoneMoves = boneMoves;
            p.LookMoves = p.Look.Moves;
            p.Placed = true;
        }
    }
}
