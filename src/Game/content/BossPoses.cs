using Engine;
using Game.Bodies;

namespace Game.Content;

/// <summary>
/// The boss's animation state machine, keyed like the guards' poses (see <see cref="Poses"/>).
/// Parameters: floats "IdleNum", "AttackType" and "MoveSpeed", triggers "ToIdle", "Shoot", "Throw", "OnHitted".
/// <list type="bullet">
/// <item>Base layer: "Idle", a blend by "IdleNum" from standing at ease (0) to the guard with the
///   shield raised before the chest (1); "Attack", a blend by "AttackType" from the volley
///   stance (0: gun arm out, shield swung aside so the glowing core shows) to the ready stance
///   after a throw (1); "Throw", the throw itself, whose clip calls "HandleEvent" with "Pick"
///   (the hand reaches back for the throwable), "Prepared" (wound up overhead) and "Throw" (the
///   release). "ToIdle" goes to idle from anywhere, "Throw" to the throw, the first "Shoot"
///   from idle to the volley stance.</item>
/// <item>"Recoil" (weight 1): the gun arm's kick at every "Shoot".</item>
/// <item>"Hit" (weight 1): the upper body's stagger at "OnHitted".</item>
/// <item>"Legs" (weight 1): a wide stance, blending by the float "MoveSpeed" (units per second,
///   written by <see cref="Game.Enemies.StrideSpeed"/>) into a stride as the boss walks.</item>
/// </list>
/// </summary>
public static class BossPoses
{
    /// <summary>Clip times of the throw's events: picked up, wound up, released (seconds into the throw).</summary>
    public const float PickTime = 0.35f, PreparedTime = 0.8f, ThrowTime = 1.15f, ThrowLength = 1.6f;

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= Build();

    private static PoseClip Torso(PoseClip c, float t, float chestPitch, float headPitch = 0f, float chestYaw = 0f) => c
        .AddRotation(Bones.Spine, t, new Vec3(chestPitch * 0.4f, chestYaw * 0.4f, 0))
        .AddRotation(Bones.Chest, t, new Vec3(chestPitch, chestYaw, 0))
        .AddRotation(Bones.Head, t, new Vec3(headPitch, 0, 0));

    // One half of a step: the leading leg forward (side 1: the left), the other back with its knee bent.
    private static PoseClip Stride(PoseClip c, float t, float side) => c
        .AddPosition(Bones.Hips, t, new Vec3(0, Bones.HipsHeight - 0.05f, 0))
        .AddRotation(Bones.Hips, t, new Vec3(0, 6 * side, 0))
        .AddRotation(Bones.ThighL, t, new Vec3(-24 * side, 0, -6))
        .AddRotation(Bones.ThighR, t, new Vec3(24 * side, 0, 6))
        .AddRotation(Bones.ShinL, t, new Vec3(side > 0 ? 8 : 30, 0, 0))
        .AddRotation(Bones.ShinR, t, new Vec3(side > 0 ? 30 : 8, 0, 0));

    private static PoseClip GunArm(PoseClip c, float t, Vec3 upper, float forearm) => c
        .AddRotation(Bones.UpperArmR, t, upper)
        .AddRotation(Bones.ForearmR, t, new Vec3(forearm, 0, 0))
        .AddRotation(Bones.HandR, t, Quat.Identity);

    private static PoseClip ShieldArm(PoseClip c, float t, Vec3 upper, float forearm) => c
        .AddRotation(Bones.UpperArmL, t, upper)
        .AddRotation(Bones.ForearmL, t, new Vec3(forearm, 0, 0))
        .AddRotation(Bones.HandL, t, Quat.Identity);

    // The shield before the chest: the upper arm forward and in, the forearm raised.
    private static readonly Vec3 GuardUpper = new(-70, 30, 0);
    private const float GuardForearm = -70f;
    // The shield held out to the side, clear of the core and the body.
    private static readonly Vec3 Aside = new(-10, 0, -45);

    private static AnimatorController Build()
    {
        var ease = new PoseClip("Ease", 3f, loop: true);
        GunArm(ease, 0f, new Vec3(-15, 0, 10), -40f);
        ShieldArm(ease, 0f, new Vec3(0, 0, -12), -15f);
        Torso(ease, 0f, 0f, 2f);
        Torso(ease, 1.5f, 2f, 4f);
        Torso(ease, 3f, 0f, 2f);

        var guard = new PoseClip("Guard", 1.2f, loop: true);
        GunArm(guard, 0f, new Vec3(-25, 0, 12), -55f);
        ShieldArm(guard, 0f, GuardUpper, GuardForearm);
        Torso(guard, 0f, 8f, -6f, 10f);
        Torso(guard, 0.6f, 10f, -6f, 10f);
        Torso(guard, 1.2f, 8f, -6f, 10f);

        var volley = new PoseClip("Volley", 1.6f, loop: true);
        GunArm(volley, 0f, new Vec3(-88, 16, 0), 0f);
        ShieldArm(volley, 0f, Aside, -25f);
        Torso(volley, 0f, 2f, 4f, -6f);
        Torso(volley, 0.8f, 3f, 4f, -6f);
        Torso(volley, 1.6f, 2f, 4f, -6f);

        var ready = new PoseClip("Ready", 2f, loop: true);
        GunArm(ready, 0f, new Vec3(-30, 0, 15), -50f);
        ShieldArm(ready, 0f, Aside, -25f);
        Torso(ready, 0f, 4f, 0f);
        Torso(ready, 1f, 6f, 2f);
        Torso(ready, 2f, 4f, 0f);

        var toss = new PoseClip("Throw", ThrowLength, loop: false);
        GunArm(toss, 0f, new Vec3(-30, 0, 15), -50f);
        GunArm(toss, PickTime, new Vec3(35, 0, 25), -20f);        // reaching back for the load
        GunArm(toss, PreparedTime, new Vec3(-165, 0, 10), -70f);  // wound up overhead
        GunArm(toss, ThrowTime, new Vec3(-70, 0, 5), -5f);        // the release
        GunArm(toss, ThrowLength, new Vec3(-30, 0, 15), -50f);
        // The shield swings aside for the throw: the body is open to fire.
        ShieldArm(toss, 0f, Aside, -25f);
        ShieldArm(toss, PreparedTime, Aside + new Vec3(-10, 0, -10), -30f);
        ShieldArm(toss, ThrowLength, Aside, -25f);
        Torso(toss, 0f, 4f, 0f);
        Torso(toss, PickTime, 18f, 10f, 25f);
        Torso(toss, PreparedTime, -14f, -10f, 20f);
        Torso(toss, ThrowTime, 22f, 8f, -20f);
        Torso(toss, ThrowLength, 4f, 0f);
        toss.AddEvent(PickTime, "HandleEvent", "Pick")
            .AddEvent(PreparedTime, "HandleEvent", "Prepared")
            .AddEvent(ThrowTime, "HandleEvent", "Throw");

        var stand = new PoseClip("Stand", 1f, loop: true)
            .AddPosition(Bones.Hips, 0f, new Vec3(0, Bones.HipsHeight - 0.03f, 0))
            .AddRotation(Bones.Hips, 0f, Quat.Identity)
            .AddRotation(Bones.ThighL, 0f, new Vec3(-4, 0, -9))
            .AddRotation(Bones.ThighR, 0f, new Vec3(4, 0, 9))
            .AddRotation(Bones.ShinL, 0f, new Vec3(6, 0, 0))
            .AddRotation(Bones.ShinR, 0f, new Vec3(6, 0, 0));

        var c = new AnimatorController("Boss");
        c.AddFloat("IdleNum");
        c.AddFloat("AttackType");
        c.AddTrigger("ToIdle");
        c.AddTrigger("Shoot");
        c.AddTrigger("Throw");
        c.AddTrigger("OnHitted");
        c.AddFloat("MoveSpeed");

        var body = c.BaseLayer;
        var idle = body.AddState("Idle", new BlendTree1D("IdleNum").Add(0, ease).Add(1, guard));
        var attack = body.AddState("Attack", new BlendTree1D("AttackType").Add(0, volley).Add(1, ready));
        var throwing = body.AddState("Throw", toss);
        // Every trigger is taken wherever it finds the layer, so none is left over for later.
        body.AddAnyStateTransition(idle, 0.3f).When("ToIdle").CanTransitionToSelf = true;
        body.AddAnyStateTransition(throwing, 0.15f).When("Throw").CanTransitionToSelf = true;
        idle.AddTransition(attack, 0.15f).When("Shoot");
        throwing.AddTransition(attack, 0.25f).AfterExitTime(1f);

        var recoil = c.AddLayer("Recoil", weight: 1f);
        var still = recoil.AddState("Still", new PoseClip("Still", 1f));
        var kick = new PoseClip("Kick", 0.25f, loop: false);
        GunArm(kick, 0f, new Vec3(-108, 16, 0), -12f);
        GunArm(kick, 0.25f, new Vec3(-88, 16, 0), 0f);
        var kicking = recoil.AddState("Kick", kick);
        recoil.AddAnyStateTransition(kicking, 0f).When("Shoot").CanTransitionToSelf = true;
        kicking.AddTransition(still, 0.05f).AfterExitTime(1f);

        var hit = c.AddLayer("Hit", weight: 1f);
        var calm = hit.AddState("Calm", new PoseClip("Calm", 1f));
        var stagger = new PoseClip("Stagger", 0.6f, loop: false);
        Torso(stagger, 0f, 0f);
        Torso(stagger, 0.1f, -24f, -20f, 14f);
        Torso(stagger, 0.6f, 4f, 0f);
        var staggering = hit.AddState("Stagger", stagger);
        hit.AddAnyStateTransition(staggering, 0.05f).When("OnHitted").CanTransitionToSelf = true;
        staggering.AddTransition(calm, 0.2f).AfterExitTime(1f);

        // The stride while the boss walks its defence: the legs swing, the hips bob.
        var walk = new PoseClip("Walk", 0.9f, loop: true);
        Stride(walk, 0f, 1f);
        Stride(walk, 0.45f, -1f);
        Stride(walk, 0.9f, 1f);
        c.AddLayer("Legs", weight: 1f).AddState("Legs", new BlendTree1D("MoveSpeed").Add(0f, stand).Add(0.6f, walk));
        return c;
    }
}
