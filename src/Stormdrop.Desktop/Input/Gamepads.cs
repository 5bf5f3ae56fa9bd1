using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Desktop.Input;

/// <summary>Writes one gamepad's sticks, right trigger and buttons into the input snapshot.</summary>
public interface IGamepadSource
{
    /// <summary>Whether it reads the keyboard's number pad, whose keys then type no digits.</summary>
    bool UsesKeypad => false;

    void Map(InputState input);
}

/// <summary>The first gamepad Raylib sees (GLFW's mapping: A bottom, X left, Start on the right of the middle).</summary>
public sealed class RaylibGamepad : IGamepadSource
{
    const int Pad = 0;

    static readonly (PadButton, GamepadButton)[] Buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    public void Map(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.PadConnected = connected;
        if (!connected)
        {
            input.PadLeftStick = input.PadRightStick = Vector2.Zero;
            input.PadRightTrigger = 0;
            foreach (var (button, _) in Buttons) input.ReleasePad(button);
            return;
        }
        // Raylib's y axes point down, and its triggers run from -1 at rest to 1 pulled.
        input.PadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        input.PadRightStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        input.PadRightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) / 2f, 0f, 1f);
        foreach (var (button, raylib) in Buttons)
        {
            if (Raylib.IsGamepadButtonDown(Pad, raylib)) input.PressPad(button);
            else input.ReleasePad(button);
        }
    }
}

/// <summary>
/// A gamepad played on the keyboard's number pad, for trying the gamepad's controls on a machine without one
/// (--keypad-gamepad): 8 4 2 6 are the left stick and the D-pad at once, 7 and 9 turn the right stick left and
/// right, 0 is A, the decimal point X, 5 B, Enter the right trigger, + Start and − Back.
/// </summary>
public sealed class KeypadGamepad : IGamepadSource
{
    public bool UsesKeypad => true;

    static readonly (PadButton, KeyboardKey)[] Buttons =
    [
        (PadButton.A, KeyboardKey.Kp0), (PadButton.X, KeyboardKey.KpDecimal),
        (PadButton.Start, KeyboardKey.KpAdd), (PadButton.Back, KeyboardKey.KpSubtract), (PadButton.B, KeyboardKey.Kp5),
        (PadButton.DPadUp, KeyboardKey.Kp8), (PadButton.DPadDown, KeyboardKey.Kp2),
        (PadButton.DPadLeft, KeyboardKey.Kp4), (PadButton.DPadRight, KeyboardKey.Kp6),
    ];

    public void Map(InputState input)
    {
        input.PadConnected = true;
        static float Axis(KeyboardKey minus, KeyboardKey plus) => (Raylib.IsKeyDown(plus) ? 1 : 0) - (Raylib.IsKeyDown(minus) ? 1 : 0);
        input.PadLeftStick = new Vector2(Axis(KeyboardKey.Kp4, KeyboardKey.Kp6), Axis(KeyboardKey.Kp2, KeyboardKey.Kp8));
        input.PadRightStick = new Vector2(Axis(KeyboardKey.Kp7, KeyboardKey.Kp9), 0);
        input.PadRightTrigger = Raylib.IsKeyDown(KeyboardKey.KpEnter) ? 1f : 0f;
        foreach (var (button, key) in Buttons)
        {
            if (Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key)) input.PressPad(button);
            else input.ReleasePad(button);
        }
    }
}
