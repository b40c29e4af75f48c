using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>The first gamepad the window sees (none connected reads as released).</summary>
internal sealed class RaylibGamepad : IGamepadSource
{
    private const int Pad = 0;

    public bool Connected => RL.IsGamepadAvailable(Pad);

    // raylib counts the stick's y downwards; ours goes up.
    public Vec2 LeftStick => Connected
        ? new Vec2(RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY))
        : Vec2.Zero;

    // The trigger axis rests at −1 and reads +1 fully pulled; pads without an analogue trigger report the button.
    public float RightTrigger
    {
        get
        {
            if (!Connected) return 0f;
            if (RL.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger2)) return 1f;
            float axis = RL.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger);
            return Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
        }
    }

    public bool IsDown(PadButton button) => Connected && RL.IsGamepadButtonDown(Pad, button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    });
}
