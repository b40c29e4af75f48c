using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Content;

// Plain box figures used until the jointed characters land; same entry points.
public static class Characters
{
    /// <summary>The player's figure under <paramref name="model"/>; returns the hand the weapons hang from.</summary>
    public static SceneObject BuildPlayerBody(SceneObject model)
    {
        Figure(model, Rgba.FromHex("#2f7de1"));
        var hand = new SceneObject("Hand", parent: model);
        hand.Transform.LocalPosition = PlayerRig.HandPoint;
        return hand;
    }

    /// <summary>An enemy's figure under <paramref name="root"/> with hit boxes on the enemy layer; returns the hand.</summary>
    public static SceneObject BuildEnemyBody(SceneObject root)
    {
        Figure(root, Rgba.FromHex("#d93b30"));
        var body = new SceneObject("Body Hit Box", parent: root);
        body.Layer = GameConstants.EnemyLayerIndex;
        body.Transform.LocalPosition = new Vec3(0f, 0.95f, 0f);
        body.Add(new BoxCollider { Size = new Vec3(0.55f, 1.3f, 0.35f) });
        body.Add<HitBox>();
        var head = new SceneObject("Head", parent: root);
        head.Layer = GameConstants.EnemyLayerIndex;
        head.Transform.LocalPosition = new Vec3(0f, 1.75f, 0f);
        head.Add(new BoxCollider { Size = new Vec3(0.32f) });
        head.Add<HitBox>();
        head.Add<HeadshotHandler>();
        var hand = new SceneObject("Hand", parent: root);
        hand.Transform.LocalPosition = new Vec3(0.25f, 1.3f, 0.35f);
        return hand;
    }

    private static void Figure(SceneObject root, Rgba shirt)
    {
        TowerBuilder.Block(root, "Torso", new Vec3(0f, 1.2f, 0f), new Vec3(0.5f, 0.65f, 0.3f), shirt, solid: false);
        TowerBuilder.Block(root, "Head", new Vec3(0f, 1.75f, 0f), new Vec3(0.28f, 0.3f, 0.28f), Rgba.FromHex("#e9b98f"), solid: false);
        TowerBuilder.Block(root, "Legs", new Vec3(0f, 0.45f, 0f), new Vec3(0.42f, 0.85f, 0.26f), Rgba.FromHex("#2a2e36"), solid: false);
        TowerBuilder.Block(root, "Arm", new Vec3(0.22f, 1.3f, 0.2f), new Vec3(0.14f, 0.14f, 0.5f), shirt, solid: false);
    }
}
