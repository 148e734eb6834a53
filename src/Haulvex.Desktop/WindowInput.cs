using System.Numerics;
using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>Reads the window's keyboard, mouse and first gamepad into the engine's input state, once per frame.</summary>
public static class WindowInput
{
    private const int Pad = 0;

    // Keys pressed since the last frame, as the window's queue of presses gives them; kept between frames, so no frame allocates.
    private static readonly HashSet<int> Tapped = [];

    private static readonly (Key Key, KeyboardKey[] Keys)[] KeyMap =
    [
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.Space, [KeyboardKey.Space]),
        (Key.N, [KeyboardKey.N]),
        (Key.E, [KeyboardKey.E]),
        (Key.RightShift, [KeyboardKey.RightShift]),
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Delete, [KeyboardKey.Delete]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.F11, [KeyboardKey.F11]),
        (Key.LeftShift, [KeyboardKey.LeftShift]),
    ];

    private static readonly (PadButton Button, GamepadButton Pad)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>Converts a window position in pixels (top left origin) to canvas units (bottom left origin, 720 high).</summary>
    public static Vector2 ToCanvas(Vector2 pixels, int screenHeight)
    {
        // In a window 1440 high k is 0.5, so pixel (200, 1440) becomes (100, 0). A height of zero
        // falls back to 1 to avoid dividing by it.
        float k = screenHeight > 0 ? Canvas.ReferenceSize.Y / screenHeight : 1f;
        return new Vector2(pixels.X * k, (screenHeight - pixels.Y) * k);
    }

    /// <summary>Copies this frame's window input into <see cref="Input"/>; pass it to <see cref="GameHost.Step"/>.</summary>
    public static void Poll()
    {
        // A tap shorter than a frame is still a press: it counts as down for this frame and is let go in the next. Pressed and
        // let go between two frames it is neither down nor "pressed" to the window, only in its queue of presses.
        Tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            Tapped.Add(k);
        foreach (var (key, keys) in KeyMap)
        {
            bool down = false;
            foreach (var k in keys)
                down |= Raylib.IsKeyDown(k) || Raylib.IsKeyPressed(k) || Tapped.Contains((int)k);
            Input.SetKey(key, down);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || !System.Text.Rune.IsValid(c))
                continue;
            foreach (var ch in char.ConvertFromUtf32(c))
                Input.AddTyped(ch);
        }

        Input.SetMouse(ToCanvas(Raylib.GetMousePosition(), Raylib.GetScreenHeight()), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetRightMouse(Raylib.IsMouseButtonDown(MouseButton.Right));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            Input.AddWheel(wheel);

        bool pad = Raylib.IsGamepadAvailable(Pad);
        if (pad)
            Input.SetTriggers(Trigger(GamepadAxis.LeftTrigger), Trigger(GamepadAxis.RightTrigger));
        else
            Input.SetTriggers(0, 0);
        foreach (var (button, padButton) in PadMap)
            Input.SetPadButton(button, pad && (Raylib.IsGamepadButtonDown(Pad, padButton) || Raylib.IsGamepadButtonPressed(Pad, padButton)));
    }

    /// <summary>Triggers rest at -1 and travel to 1; the game wants 0 to 1.</summary>
    private static float Trigger(GamepadAxis axis) => (Raylib.GetGamepadAxisMovement(Pad, axis) + 1f) / 2f;
}
