using Engine;
using Game.Bodies;

namespace Game.Content;

/// <summary>
/// The keyed poses of the box-built characters and their animation state machines, built once
/// and shared by every character (a controller freezes when the first animator plays it).
/// Every bone's rest rotation is the identity, so a key is the bone's whole local rotation:
/// Euler degrees (pitch, yaw, roll). For a limb hanging down a negative pitch swings it forward,
/// a positive one backward; roll lifts it sideways (positive toward +x, the character's right).
/// <para>
/// Enemies: parameters "IdleNum" (float), "ToAim", "Shoot", "OnHitted", "Sit" (triggers) and
/// "Sitting" (bool). The base layer plays the upper body: idle (a blend tree over the three
/// idle poses by "IdleNum"), aim, shot and flinch; the "Legs" layer (weight 1) stands or kneels,
/// so a kneeling enemy aims, shoots and flinches with the same upper body.
/// </para>
/// <para>
/// Player: triggers "ToIdle", "Hitted", "Dead", "Shoot" and float "VerticalAim". Base layer:
/// hanging with both hands on the rope until the level starts, then hanging by the left hand,
/// flinch and the limp death pose. Layer 1 "Aiming" (weight 0 until the level starts): the right
/// arm and head follow "VerticalAim" (degrees, positive up). Layer 2 "Recoil": the kick of each
/// shot. Layer 3 "Rope": the left hand on the rope above. The player's death sets 1..3 to 0.
/// </para>
/// </summary>
public static class Poses
{
    private static AnimatorController? _enemy, _player;

    public static AnimatorController Enemy => _enemy ??= BuildEnemy();
    public static AnimatorController Player => _player ??= BuildPlayer();

    // Arms hanging relaxed, the gun pointing at the floor a little ahead.
    private static PoseClip RelaxedArms(PoseClip c, float t) => c
        .AddRotation(Bones.UpperArmR, t, new Vec3(-12, 0, 6))
        .AddRotation(Bones.ForearmR, t, new Vec3(-35, 0, 0))
        .AddRotation(Bones.UpperArmL, t, new Vec3(4, 0, -8))
        .AddRotation(Bones.ForearmL, t, new Vec3(-12, 0, 0));

    // Both hands on the gun, held across the chest at the ready.
    private static PoseClip ReadyArms(PoseClip c, float t) => c
        .AddRotation(Bones.UpperArmR, t, new Vec3(-30, 10, 8))
        .AddRotation(Bones.ForearmR, t, new Vec3(-60, 0, 0))
        .AddRotation(Bones.HandR, t, new Vec3(20, 0, 0))
        .AddRotation(Bones.UpperArmL, t, new Vec3(-35, 40, -10))
        .AddRotation(Bones.ForearmL, t, new Vec3(-70, 0, 0));

    // The gun arm straight at the target, the other hand under it.
    private static PoseClip AimArms(PoseClip c, float t, float kick = 0f) => c
        .AddRotation(Bones.UpperArmR, t, new Vec3(-88 - kick, 4, 0))
        .AddRotation(Bones.ForearmR, t, new Vec3(-kick * 0.6f, 0, 0))
        .AddRotation(Bones.HandR, t, new Vec3(0, 0, 0))
        .AddRotation(Bones.UpperArmL, t, new Vec3(-72 - kick * 0.5f, 42, 0))
        .AddRotation(Bones.ForearmL, t, new Vec3(-28, 0, 0));

    private static PoseClip Torso(PoseClip c, float t, float chestPitch, float headPitch = 0f, float headYaw = 0f, float chestYaw = 0f) => c
        .AddRotation(Bones.Spine, t, new Vec3(chestPitch * 0.4f, chestYaw * 0.4f, 0))
        .AddRotation(Bones.Chest, t, new Vec3(chestPitch, chestYaw, 0))
        .AddRotation(Bones.Head, t, new Vec3(headPitch, headYaw, 0));

    private static AnimatorController BuildEnemy()
    {
        // Idle 0: relaxed, breathing, gun lowered.
        var idle0 = new PoseClip("Idle0", 2.4f, loop: true);
        RelaxedArms(idle0, 0f);
        Torso(idle0, 0f, 0f, 2f);
        Torso(idle0, 1.2f, 2.5f, 4f);
        Torso(idle0, 2.4f, 0f, 2f);

        // Idle 1: looking around, gun at the ready.
        var idle1 = new PoseClip("Idle1", 4f, loop: true);
        ReadyArms(idle1, 0f);
        Torso(idle1, 0f, 3f, 0f, -35f, -8f);
        Torso(idle1, 2f, 3f, 0f, 35f, 8f);
        Torso(idle1, 4f, 3f, 0f, -35f, -8f);

        // Idle 2: gun held up by the shoulder, weight on one side.
        var idle2 = new PoseClip("Idle2", 3f, loop: true)
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(-20, 0, 14))
            .AddRotation(Bones.ForearmR, 0f, new Vec3(-130, 0, 0))
            .AddRotation(Bones.HandR, 0f, new Vec3(-40, 0, 0))
            .AddRotation(Bones.UpperArmL, 0f, new Vec3(0, 0, -12))
            .AddRotation(Bones.ForearmL, 0f, new Vec3(-20, 0, 0));
        Torso(idle2, 0f, 0f, -4f, 10f);
        Torso(idle2, 1.5f, 1.5f, -2f, 14f);
        Torso(idle2, 3f, 0f, -4f, 10f);

        var aim = new PoseClip("Aim", 1.6f, loop: true);
        AimArms(aim, 0f);
        Torso(aim, 0f, 4f, 4f);
        Torso(aim, 0.8f, 5.5f, 4f);
        Torso(aim, 1.6f, 4f, 4f);

        // The shot: the arms kick up and settle.
        var shoot = new PoseClip("Shoot", 0.4f, loop: false);
        AimArms(shoot, 0f);
        AimArms(shoot, 0.06f, 22f);
        AimArms(shoot, 0.4f);
        Torso(shoot, 0f, 4f, 4f);
        Torso(shoot, 0.06f, -6f, -4f);
        Torso(shoot, 0.4f, 4f, 4f);

        // The flinch: thrown back, arms flung, then recovering.
        var hit = new PoseClip("Hit", 0.6f, loop: false)
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(-88, 4, 0))
            .AddRotation(Bones.UpperArmR, 0.08f, new Vec3(-30, 0, 35))
            .AddRotation(Bones.UpperArmR, 0.6f, new Vec3(-80, 4, 0))
            .AddRotation(Bones.ForearmR, 0.08f, new Vec3(-50, 0, 0))
            .AddRotation(Bones.ForearmR, 0.6f, new Vec3(-5, 0, 0))
            .AddRotation(Bones.UpperArmL, 0.08f, new Vec3(-10, 0, -45))
            .AddRotation(Bones.UpperArmL, 0.6f, new Vec3(-65, 40, 0))
            .AddRotation(Bones.ForearmL, 0.08f, new Vec3(-60, 0, 0))
            .AddRotation(Bones.ForearmL, 0.6f, new Vec3(-30, 0, 0));
        Torso(hit, 0f, 0f);
        Torso(hit, 0.08f, -28f, -25f, 0f, 12f);
        Torso(hit, 0.6f, 3f, 3f);

        var stand = new PoseClip("Stand", 1f, loop: true)
            .AddPosition(Bones.Hips, 0f, new Vec3(0, Bones.HipsHeight, 0))
            .AddRotation(Bones.Hips, 0f, Quat.Identity)
            .AddRotation(Bones.ThighL, 0f, new Vec3(0, 0, -3))
            .AddRotation(Bones.ThighR, 0f, new Vec3(0, 0, 3))
            .AddRotation(Bones.ShinL, 0f, Quat.Identity)
            .AddRotation(Bones.ShinR, 0f, Quat.Identity);

        // Sitting reads as kneeling behind cover: the right knee down, the left foot planted ahead.
        var kneel = new PoseClip("Kneel", 1f, loop: true)
            .AddPosition(Bones.Hips, 0f, new Vec3(0, Bones.HipsHeight - 0.43f, -0.05f))
            .AddRotation(Bones.Hips, 0f, Quat.Identity)
            .AddRotation(Bones.ThighL, 0f, new Vec3(-88, 0, -4))
            .AddRotation(Bones.ShinL, 0f, new Vec3(88, 0, 0))
            .AddRotation(Bones.ThighR, 0f, new Vec3(-4, 0, 4))
            .AddRotation(Bones.ShinR, 0f, new Vec3(86, 0, 0));

        var c = new AnimatorController("Enemy");
        c.AddFloat("IdleNum");
        c.AddTrigger("ToAim");
        c.AddTrigger("Shoot");
        c.AddTrigger("OnHitted");
        c.AddBool("Sitting");
        c.AddTrigger("Sit");

        var body = c.BaseLayer;
        var idle = body.AddState("Idle", new BlendTree1D("IdleNum").Add(0, idle0).Add(1, idle1).Add(2, idle2));
        var aiming = body.AddState("Aim", aim);
        var shot = body.AddState("Shoot", shoot);
        var flinch = body.AddState("Hit", hit);
        idle.AddTransition(aiming, 0.3f).When("ToAim");
        body.AddAnyStateTransition(flinch, 0.05f).When("OnHitted").CanTransitionToSelf = true;
        body.AddAnyStateTransition(shot, 0.04f).When("Shoot").CanTransitionToSelf = true;
        shot.AddTransition(aiming, 0.1f).AfterExitTime(1f);
        flinch.AddTransition(aiming, 0.25f).AfterExitTime(1f);

        var legs = c.AddLayer("Legs", weight: 1f);
        var standing = legs.AddState("Stand", stand);
        var kneeling = legs.AddState("Kneel", kneel);
        standing.AddTransition(kneeling, 0f).When("Sit");
        standing.AddTransition(kneeling, 0f).When("Sitting");
        kneeling.AddTransition(standing, 0.4f).WhenNot("Sitting");
        return c;
    }

    private static PoseClip Legs(PoseClip c, float t, float swing) => c
        .AddRotation(Bones.ThighL, t, new Vec3(swing, 0, -2))
        .AddRotation(Bones.ThighR, t, new Vec3(-swing * 0.7f, 0, 2))
        .AddRotation(Bones.ShinL, t, new Vec3(8 + swing * 0.5f, 0, 0))
        .AddRotation(Bones.ShinR, t, new Vec3(12, 0, 0));

    private static AnimatorController BuildPlayer()
    {
        // Before the start: both hands on the rope, legs swinging.
        var hang = new PoseClip("Hang", 3f, loop: true)
            .AddRotation(Bones.UpperArmL, 0f, new Vec3(180, 0, 8))
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(180, 0, -8))
            .AddRotation(Bones.ForearmL, 0f, Quat.Identity)
            .AddRotation(Bones.ForearmR, 0f, Quat.Identity);
        Torso(hang, 0f, 0f, -10f);
        Legs(hang, 0f, -6f);
        Legs(hang, 1.5f, 6f);
        Legs(hang, 3f, -6f);

        // Hanging by the left hand (the rope layer), the right arm free for the aiming layer.
        var idle = new PoseClip("Idle", 2.6f, loop: true)
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(-50, 0, 10))
            .AddRotation(Bones.ForearmR, 0f, new Vec3(-20, 0, 0));
        Torso(idle, 0f, 2f, 0f);
        Torso(idle, 1.3f, 4f, 2f);
        Torso(idle, 2.6f, 2f, 0f);
        Legs(idle, 0f, -4f);
        Legs(idle, 1.3f, 5f);
        Legs(idle, 2.6f, -4f);

        var hit = new PoseClip("Hitted", 0.5f, loop: false);
        Torso(hit, 0f, 2f);
        Torso(hit, 0.07f, -24f, -20f, 0f, 10f);
        Torso(hit, 0.5f, 2f);
        Legs(hit, 0f, -4f);
        Legs(hit, 0.07f, -28f);
        Legs(hit, 0.5f, -4f);

        // Limp: head down, arms hanging.
        var dead = new PoseClip("Dead", 0.8f, loop: false)
            .AddRotation(Bones.UpperArmL, 0.8f, new Vec3(10, 0, -6))
            .AddRotation(Bones.UpperArmR, 0.8f, new Vec3(10, 0, 6))
            .AddRotation(Bones.ForearmL, 0.8f, new Vec3(-10, 0, 0))
            .AddRotation(Bones.ForearmR, 0.8f, new Vec3(-10, 0, 0));
        Torso(dead, 0f, 2f);
        Torso(dead, 0.8f, 18f, 45f);
        Legs(dead, 0.8f, 4f);

        var c = new AnimatorController("Player");
        c.AddTrigger("ToIdle");
        c.AddTrigger("Hitted");
        c.AddTrigger("Dead");
        c.AddTrigger("Shoot");
        c.AddFloat("VerticalAim");

        var body = c.BaseLayer;
        var hanging = body.AddState("Hang", hang);
        var idling = body.AddState("Idle", idle);
        var flinch = body.AddState("Hitted", hit);
        var dying = body.AddState("Dead", dead);
        hanging.AddTransition(idling, 0.4f).When("ToIdle");
        body.AddAnyStateTransition(dying, 0.15f).When("Dead");
        // The dead take no more hits; the flinch never leaves the death pose.
        hanging.AddTransition(flinch, 0.05f).When("Hitted");
        idling.AddTransition(flinch, 0.05f).When("Hitted");
        flinch.AddTransition(flinch, 0.05f).When("Hitted");
        flinch.AddTransition(idling, 0.2f).AfterExitTime(1f);

        // Aiming: the right arm and head follow the vertical aim (degrees, positive up).
        var aimDown = new PoseClip("AimDown", 1f)
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(-35, 6, 0)).AddRotation(Bones.ForearmR, 0f, Quat.Identity)
            .AddRotation(Bones.Head, 0f, new Vec3(30, 0, 0));
        var aimLevel = new PoseClip("AimLevel", 1f)
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(-90, 6, 0)).AddRotation(Bones.ForearmR, 0f, Quat.Identity)
            .AddRotation(Bones.Head, 0f, new Vec3(2, 0, 0));
        var aimUp = new PoseClip("AimUp", 1f)
            .AddRotation(Bones.UpperArmR, 0f, new Vec3(-145, 6, 0)).AddRotation(Bones.ForearmR, 0f, Quat.Identity)
            .AddRotation(Bones.Head, 0f, new Vec3(-30, 0, 0));
        var aiming = c.AddLayer("Aiming", weight: 0f);
        aiming.AddState("Aim", new BlendTree1D("VerticalAim").Add(-55, aimDown).Add(0, aimLevel).Add(55, aimUp));

        var recoil = c.AddLayer("Recoil", weight: 1f);
        var still = recoil.AddState("Still", new PoseClip("Still", 1f));
        var kick = recoil.AddState("Kick", new PoseClip("Kick", 0.15f, loop: false)
            .AddRotation(Bones.ForearmR, 0f, new Vec3(-22, 0, 0))
            .AddRotation(Bones.ForearmR, 0.15f, Quat.Identity));
        recoil.AddAnyStateTransition(kick, 0f).When("Shoot").CanTransitionToSelf = true;
        kick.AddTransition(still, 0.05f).AfterExitTime(1f);

        var rope = c.AddLayer("Rope", weight: 1f);
        rope.AddState("Hold", new PoseClip("Hold", 1f)
            .AddRotation(Bones.UpperArmL, 0f, new Vec3(178, 0, 6))
            .AddRotation(Bones.ForearmL, 0f, new Vec3(-8, 0, 0))
            .AddRotation(Bones.HandL, 0f, Quat.Identity));
        return c;
    }
}
