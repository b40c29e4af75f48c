namespace Game.Bodies;

/// <summary>The bone names of the box-built characters (what the poses key).</summary>
public static class Bones
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArm.L", ForearmL = "Forearm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", ForearmR = "Forearm.R", HandR = "Hand.R";
    public const string ThighL = "Thigh.L", ShinL = "Shin.L", ThighR = "Thigh.R", ShinR = "Shin.R";

    /// <summary>The hips' pivot above the feet when standing.</summary>
    public const float HipsHeight = 0.95f;
}
