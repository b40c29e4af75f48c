using Tests.Shared;
using Engine;

namespace Engine.Tests.Animation;

/// <summary>Hears clip events as a component on the animated object.</summary>
internal sealed class EventEar : Component, IClipEventReceiver
{
    public List<string> Heard { get; } = new();
    public void OnClipEvent(string handler, string text) => Heard.Add($"{handler}:{text}@{Time.FrameCount}");
}

public class AnimatorTests
{
    public AnimatorTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    // A small character: Hips > Spine > (Arm, Head).
    private static Animator Character(AnimatorController controller, out SceneObject root)
    {
        root = new SceneObject("Enemy", active: false);
        var hips = new SceneObject("Hips", parent: root);
        var spine = new SceneObject("Spine", parent: hips);
        new SceneObject("Arm", parent: spine);
        new SceneObject("Head", parent: spine);
        var animator = root.Add(new Animator { Controller = controller });
        root.SetActive(true);
        return animator;
    }

    private static PoseClip Pose(string name, float yaw, string bone = "Spine", float length = 1f, bool loop = true) =>
        new PoseClip(name, length, loop).AddRotation(bone, 0f, new Vec3(0, yaw, 0));

    private static float Yaw(SceneObject root, string bone) =>
        MathUtil.DeltaAngle(0f, Rotation.ToEuler(root.FindDescendant(bone)!.Transform.LocalRotation).Y);

    private static void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    // ---- pose sampling -------------------------------------------------------------------

    [Theory]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 0.25f, 22.5f, 0.25f)]
    [InlineData(true, 1f, 90f, 1f)]
    [InlineData(true, 1.5f, 45f, 0.5f)]     // a loop glides from the last key back to the first
    [InlineData(false, 1.5f, 90f, 1f)]      // a one-shot holds its last key
    public void TracksInterpolateBetweenKeys(bool loop, float time, float yaw, float height)
    {
        var clip = new PoseClip("Nod", 2f, loop)
            .AddRotation("Spine", 0f, new Vec3(0, 0, 0)).AddRotation("Spine", 1f, new Vec3(0, 90, 0))
            .AddPosition("Spine", 0f, Vec3.Zero).AddPosition("Spine", 1f, new Vec3(0, 1, 0));
        var track = clip.FindTrack("Spine")!;
        var q = track.SampleRotation(time, clip.Length, loop);
        Assert.Equal(yaw, MathUtil.DeltaAngle(0f, Rotation.ToEuler(q).Y), 2);
        Assert.Equal(height, track.SamplePosition(time, clip.Length, loop).Y, 4);
    }

    [Fact]
    public void TheAnimatorWritesTheSampledPoseToTheBonesAtItsSpeed()
    {
        var clip = new PoseClip("Turn", 1f, loop: false)
            .AddRotation("Spine", 0f, new Vec3(0, 0, 0)).AddRotation("Spine", 1f, new Vec3(0, 80, 0))
            .AddPosition("Hips", 0f, new Vec3(0, 1, 0)).AddPosition("Hips", 1f, new Vec3(0, 2, 0));
        var c = new AnimatorController();
        c.BaseLayer.AddState("Turn", clip);
        var animator = Character(c, out var root);
        root.FindDescendant("Head")!.Transform.LocalPosition = new Vec3(0, 0.5f, 0);

        Run(1, 0.25f);
        Assert.Equal(20f, Yaw(root, "Spine"), 2);
        Assert.Equal(1.25f, root.FindDescendant("Hips")!.Transform.LocalPosition.Y, 4);
        Assert.Equal(new Vec3(0, 0.5f, 0), root.FindDescendant("Head")!.Transform.LocalPosition); // not the controller's bone

        animator.Speed = 2f;
        Run(1, 0.25f);
        Assert.Equal(60f, Yaw(root, "Spine"), 2);
        Run(3, 0.25f);
        Assert.Equal(80f, Yaw(root, "Spine"), 2);
    }

    // ---- parameters and transitions --------------------------------------------------------

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatUsesItAndWaitsUntilOneDoes()
    {
        var c = new AnimatorController();
        c.AddTrigger("Hitted");
        c.AddTrigger("ToAim");
        c.AddBool("Sitting", true);
        var sit = c.BaseLayer.AddState("Sit", Pose("Sit", 10));
        var idle = c.BaseLayer.AddState("Idle", Pose("Idle", 0));
        var aim = c.BaseLayer.AddState("Aim", Pose("Aim", 30));
        var hit = c.BaseLayer.AddState("Hit", Pose("Hit", -30, length: 0.5f, loop: false));
        sit.AddTransition(idle, 0f).WhenNot("Sitting");
        idle.AddTransition(aim, 0f).When("ToAim");
        c.BaseLayer.AddAnyStateTransition(hit, 0f).When("Hitted");
        hit.AddTransition(aim, 0f).AfterExitTime(1f);
        var upper = c.AddLayer("Upper", 1f, new[] { "Arm" });
        var armDown = upper.AddState("Down", Pose("ArmDown", 0, "Arm"));
        var armFlinch = upper.AddState("Flinch", Pose("ArmFlinch", 50, "Arm", 0.5f, false));
        armDown.AddTransition(armFlinch, 0f).When("Hitted");
        var animator = Character(c, out var root);
        Run(1);
        Assert.True(animator.IsInState("Sit"));

        animator.SetTrigger("ToAim"); // nothing in Sit uses it: it waits
        Run(3);
        Assert.True(animator.IsInState("Sit"));
        Assert.True(animator.GetBool("ToAim"));
        animator.SetBool("Sitting", false);
        Run(1);
        Assert.True(animator.IsInState("Idle"));
        Run(1);
        Assert.True(animator.IsInState("Aim"));
        Assert.False(animator.GetBool("ToAim"));

        animator.SetTrigger("Hitted");
        Run(1);
        Assert.True(animator.IsInState("Hit"));
        Assert.True(animator.IsInState("Flinch", 1)); // both layers saw the one trigger
        Assert.False(animator.GetBool("Hitted"));
        Assert.Equal(-30f, Yaw(root, "Spine"), 2);
        Assert.Equal(50f, Yaw(root, "Arm"), 2);
        Run(6);
        Assert.True(animator.IsInState("Aim")); // back after the hit, and not hit again
        Run(10);
        Assert.True(animator.IsInState("Aim"));
    }

    [Theory]
    [InlineData("bool", ConditionMode.If, 0f, 1f, true)]
    [InlineData("bool", ConditionMode.If, 0f, 0f, false)]
    [InlineData("bool", ConditionMode.IfNot, 0f, 0f, true)]
    [InlineData("bool", ConditionMode.IfNot, 0f, 1f, false)]
    [InlineData("float", ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData("float", ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData("float", ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData("float", ConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData("int", ConditionMode.Equals, 2f, 2f, true)]
    [InlineData("int", ConditionMode.Equals, 2f, 3f, false)]
    [InlineData("int", ConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData("int", ConditionMode.Greater, 2f, 3f, true)]
    public void ConditionsCompareTheirParameter(string kind, ConditionMode mode, float threshold, float value, bool taken)
    {
        var c = new AnimatorController();
        if (kind == "bool") c.AddBool("P"); else if (kind == "float") c.AddFloat("P"); else c.AddInt("P");
        var a = c.BaseLayer.AddState("A", Pose("A", 0));
        var b = c.BaseLayer.AddState("B", Pose("B", 90));
        var t = a.AddTransition(b, 0f);
        _ = mode switch
        {
            ConditionMode.If => t.When("P"),
            ConditionMode.IfNot => t.WhenNot("P"),
            ConditionMode.Greater => t.WhenGreater("P", threshold),
            ConditionMode.Less => t.WhenLess("P", threshold),
            ConditionMode.Equals => t.WhenEquals("P", (int)threshold),
            _ => t.WhenNotEqual("P", (int)threshold),
        };
        var animator = Character(c, out _);
        if (kind == "bool") animator.SetBool("P", value != 0f);
        else if (kind == "float") animator.SetFloat("P", value);
        else animator.SetInt("P", (int)value);
        Run(2);
        Assert.Equal(taken ? "B" : "A", animator.GetCurrentStateName());
    }

    [Fact]
    public void EveryConditionOfATransitionMustHoldAndAnUnknownParameterNeverPasses()
    {
        using var log = Log.Capture();
        var c = new AnimatorController();
        c.AddBool("Alive", true);
        c.AddFloat("Speed");
        var a = c.BaseLayer.AddState("A", Pose("A", 0));
        var b = c.BaseLayer.AddState("B", Pose("B", 90));
        var lost = c.BaseLayer.AddState("Lost", Pose("Lost", 45));
        a.AddTransition(lost, 0f).When("Missing");
        a.AddTransition(b, 0f).When("Alive").WhenGreater("Speed", 1f);
        var animator = Character(c, out _);
        Run(2);
        Assert.True(animator.IsInState("A"));
        animator.SetFloat("Speed", 2f);
        Run(1);
        Assert.True(animator.IsInState("B"));
        Assert.Contains(log.Messages, m => m.Contains("unknown parameter 'Missing'"));

        animator.SetFloat("Nothing", 1f);
        animator.SetFloat("Nothing", 2f);
        animator.SetTrigger("Alive"); // a bool, not a trigger
        Assert.Single(log.Messages, m => m.Contains("no parameter 'Nothing'"));
        Assert.True(animator.GetBool("Alive"));
    }

    [Fact]
    public void ExitTimesWaitForTheirMomentInOneShotsAndInEveryLoop()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var once = c.BaseLayer.AddState("Once", Pose("Once", 0, length: 1f, loop: false));
        var looping = c.BaseLayer.AddState("Looping", Pose("Looping", 30, length: 1f, loop: true));
        var end = c.BaseLayer.AddState("End", Pose("End", 60));
        once.AddTransition(looping, 0f).AfterExitTime(0.75f);
        looping.AddTransition(end, 0f).AfterExitTime(0.5f).When("Go");
        var animator = Character(c, out _);

        Run(7);  // 0.7 s
        Assert.True(animator.IsInState("Once"));
        Run(1);  // 0.8 s
        Assert.True(animator.IsInState("Looping"));

        Run(6);  // 0.6 into the loop: past its exit point, no trigger yet
        animator.SetTrigger("Go");
        Run(8);  // 1.4: the next exit point (1.5) is not reached
        Assert.True(animator.IsInState("Looping"));
        Run(2);  // 1.6
        Assert.True(animator.IsInState("End"));
    }

    [Fact]
    public void ACrossFadeBlendsByElapsedTimeAndAnInterruptionFadesOnFromWhatIsShown()
    {
        var c = new AnimatorController();
        c.AddTrigger("ToB");
        c.AddTrigger("ToC");
        var a = c.BaseLayer.AddState("A", Pose("A", 0));
        var b = c.BaseLayer.AddState("B", Pose("B", 80));
        var cs = c.BaseLayer.AddState("C", Pose("C", -40));
        a.AddTransition(b, 0.4f).When("ToB");
        c.BaseLayer.AddAnyStateTransition(cs, 0.2f).When("ToC");
        var animator = Character(c, out var root);
        Run(1);

        animator.SetTrigger("ToB");
        Run(1);
        Assert.True(animator.IsInState("B"));
        Assert.True(animator.IsInTransition());
        Assert.Equal(0f, Yaw(root, "Spine"), 2);
        Run(1);
        Assert.Equal(20f, Yaw(root, "Spine"), 2);
        Run(1);
        Assert.Equal(40f, Yaw(root, "Spine"), 2);

        animator.SetTrigger("ToC");
        Run(1);
        Assert.Equal(40f, Yaw(root, "Spine"), 2); // no jump
        Run(1);
        Assert.Equal(0f, Yaw(root, "Spine"), 2);  // half-way from 40 to -40
        Run(1);
        Assert.False(animator.IsInTransition());
        Assert.Equal(-40f, Yaw(root, "Spine"), 2);
    }

    [Fact]
    public void OverrideLayersBlendOverTheBaseByTheirWeightOnTheirOwnBones()
    {
        var c = new AnimatorController();
        var basePose = new PoseClip("Stand").AddRotation("Spine", 0f, new Vec3(0, 0, 0))
            .AddRotation("Arm", 0f, new Vec3(0, 0, 0)).AddRotation("Head", 0f, new Vec3(0, 30, 0));
        c.BaseLayer.AddState("Stand", basePose);
        var aiming = c.AddLayer("Aiming", 0f, new[] { "Arm", "Head" });
        // Keys the spine too, but the mask keeps the layer off it; does not key the head.
        aiming.AddState("Aim", new PoseClip("Aim").AddRotation("Arm", 0f, new Vec3(0, 90, 0)).AddRotation("Spine", 0f, new Vec3(0, 90, 0)));
        var animator = Character(c, out var root);
        int layer = animator.GetLayerIndex("Aiming");
        Assert.Equal(1, layer);

        Run(1);
        Assert.Equal(0f, Yaw(root, "Arm"), 2);
        animator.SetLayerWeight(layer, 0.5f);
        Run(1);
        Assert.Equal(45f, Yaw(root, "Arm"), 2);
        Assert.Equal(0f, Yaw(root, "Spine"), 2);
        Assert.Equal(30f, Yaw(root, "Head"), 2);
        animator.SetLayerWeight(layer, 3f);
        animator.SetLayerWeight(0, 0f); // the base always plays in full
        Run(1);
        Assert.Equal(1f, animator.GetLayerWeight(layer));
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(90f, Yaw(root, "Arm"), 2);
        Assert.Equal(0f, Yaw(root, "Spine"), 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 10f)]
    [InlineData(1f, 20f)]
    [InlineData(2f, 60f)]
    [InlineData(7f, 60f)]
    public void ABlendTreeMixesTheClipsAroundItsParameter(float idleNum, float yaw)
    {
        var c = new AnimatorController();
        c.AddFloat("IdleNum");
        var tree = new BlendTree1D("IdleNum").Add(1f, Pose("Idle1", 20)).Add(0f, Pose("Idle0", 0)).Add(2f, Pose("Idle2", 60));
        c.BaseLayer.AddState("Idle", tree);
        var animator = Character(c, out var root);
        animator.SetFloat("IdleNum", idleNum);
        Run(1);
        Assert.Equal(yaw, Yaw(root, "Spine"), 2);
    }

    [Fact]
    public void ADampedFloatGlidesToItsTargetWithoutOvershoot()
    {
        var c = new AnimatorController();
        c.AddFloat("VerticalAim");
        c.BaseLayer.AddState("Idle", Pose("Idle", 0));
        var animator = Character(c, out _);
        float last = 0f;
        for (int i = 0; i < 60; i++)
        {
            animator.SetFloat("VerticalAim", 10f, 0.1f, 1f / 60f);
            float v = animator.GetFloat("VerticalAim");
            Assert.True(v >= last && v <= 10f, $"step {i}: {v}");
            last = v;
        }
        Assert.True(last > 9.9f, $"{last}");
        animator.SetFloat("VerticalAim", -5f, 0f, 1f / 60f);
        Assert.Equal(-5f, animator.GetFloat("VerticalAim"));
    }

    // ---- clip events -------------------------------------------------------------------------

    [Theory]
    [InlineData(0.1f, 30, 3)]   // 3.0 s: at 0.25, 1.25, 2.25
    [InlineData(0.05f, 25, 2)]  // 1.25 s: the second lands on the last frame's end
    [InlineData(0.7f, 4, 3)]    // 2.8 s in long frames
    [InlineData(2.5f, 1, 3)]    // one frame across two and a half loops
    public void AClipEventFiresOncePerLoopAtItsTimeWhateverTheFrameLength(float dt, int frames, int expected)
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Walk", Pose("Walk", 0, length: 1f).AddEvent(0.25f, "Step", "left"));
        var animator = Character(c, out var root);
        var ear = root.Add<EventEar>();
        var table = new List<string>();
        animator.AddEventHandler("Step", text => table.Add(text));
        Run(frames, dt);
        Assert.Equal(expected, table.Count);
        Assert.All(table, t => Assert.Equal("left", t));
        Assert.Equal(expected, ear.Heard.Count);
    }

    [Fact]
    public void ClipEventsFireAtTheirFrameOnEntryAndAtTheEndOfAOneShotOnlyOnce()
    {
        using var log = Log.Capture();
        var c = new AnimatorController();
        c.AddTrigger("Throw");
        var idle = c.BaseLayer.AddState("Idle", Pose("Idle", 0));
        var throwing = c.BaseLayer.AddState("Throwing", new PoseClip("Throw", 1f, loop: false)
            .AddRotation("Arm", 0f, new Vec3(0, 0, 0))
            .AddEvent(0f, "HandleEvent", "Pick").AddEvent(0.5f, "HandleEvent", "Throw").AddEvent(1f, "HandleEvent", "Done")
            .AddEvent(0.6f, "NoOneListens"));
        idle.AddTransition(throwing, 0.2f).When("Throw");
        throwing.AddTransition(idle, 0.2f).AfterExitTime(1f);
        var animator = Character(c, out _);
        var heard = new List<string>();
        animator.AddEventHandler("HandleEvent", text => heard.Add($"{text}@{Time.FrameCount}"));
        Run(2);
        animator.SetTrigger("Throw");
        Run(1); // frame 2: the transition is taken
        Run(1); // frame 3: playback starts at 0
        Assert.Equal(new[] { "Pick@3" }, heard);
        Run(5); // frames 4..8: 0.5 s is passed in frame 7
        Assert.Equal("Throw@7", heard[1]);
        Run(10);
        Assert.Equal(new[] { "Pick@3", "Throw@7", "Done@12" }, heard);
        Assert.True(animator.IsInState("Idle"));
        Assert.Single(log.Messages, m => m.Contains("'NoOneListens'"));
    }

    [Fact]
    public void SteadyPlayAllocatesNothing()
    {
        var c = new AnimatorController();
        c.AddTrigger("Hitted");
        c.AddFloat("IdleNum");
        c.AddBool("Aiming");
        var idle = c.BaseLayer.AddState("Idle", new BlendTree1D("IdleNum").Add(0f, Pose("I0", 0)).Add(1f, Pose("I1", 20, length: 1.5f)));
        var aim = c.BaseLayer.AddState("Aim", new PoseClip("Aim", 0.5f)
            .AddRotation("Spine", 0f, new Vec3(0, 10, 0)).AddRotation("Spine", 0.25f, new Vec3(5, 20, 0)).AddEvent(0.1f, "Breath"));
        var hit = c.BaseLayer.AddState("Hit", Pose("Hit", -30, length: 0.3f, loop: false));
        idle.AddTransition(aim, 0.2f).When("Aiming");
        aim.AddTransition(idle, 0.2f).WhenNot("Aiming");
        c.BaseLayer.AddAnyStateTransition(hit, 0.1f).When("Hitted");
        hit.AddTransition(aim, 0.2f).AfterExitTime(1f);
        var upper = c.AddLayer("Upper", 1f, new[] { "Arm" });
        upper.AddState("Hold", new PoseClip("Hold").AddRotation("Arm", 0f, new Vec3(-80, 0, 0)).AddRotation("Arm", 0.5f, new Vec3(-70, 0, 0)));
        var animator = Character(c, out _);
        int hitted = Animator.ParameterId("Hitted"), idleNum = Animator.ParameterId("IdleNum"), aiming = Animator.ParameterId("Aiming");
        int heard = 0;
        animator.AddEventHandler("Breath", _ => heard++);

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                animator.SetFloat(idleNum, 0.5f + 0.5f * MathF.Sin(i * 0.1f));
                animator.SetBool(aiming, i % 90 > 30);
                if (i % 47 == 0) animator.SetTrigger(hitted);
                animator.SetLayerWeight(1, (i % 60) / 60f);
                Runtime.Tick(1f / 60f);
            }
        }

        Play(200);
        Assert.Equal(0, SteadyBytes.Of(() => Play(600)));
        Assert.True(heard > 10);
    }
}
