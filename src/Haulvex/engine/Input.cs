using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    Up,
    Down,
    Left,
    Right,
    Space,
    N,
    E,
    RightShift,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    F11,
    LeftShift,
}

/// <summary>Gamepad buttons the game listens to.</summary>
public enum PadButton
{
    A,
    B,
    Start,
    RightShoulder,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>A pointer contact; the mouse is the first touch while its left button is down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>This frame's input, filled by the window or the headless host before the frame runs.</summary>
public static class Input
{
    /// <summary>Pointer position in canvas units (origin bottom left, y up).</summary>
    public static Vector2 MousePosition => Now.MousePosition;

    /// <summary>Scroll wheel movement this frame, positive away from the player.</summary>
    public static float MouseWheel => Now.MouseWheel;

    public static float RightTrigger => Now.RightTrigger;

    public static float LeftTrigger => Now.LeftTrigger;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string TypedText => Now.Typed.ToString();

    public static bool GetKey(Key key) => Now.Held.Contains(key);

    public static bool GetKeyDown(Key key) => Now.Pressed.Contains(key);

    public static bool GetKeyUp(Key key) => Now.Released.Contains(key);

    public static bool GetPadButton(PadButton button) => Now.PadHeld.Contains(button);

    public static bool GetPadButtonDown(PadButton button) => Now.PadPressed.Contains(button);

    public static bool GetMouseButton() => Now.MouseDown;

    public static bool GetMouseButtonDown() => Now.MouseDown && !Now.MouseWasDown;

    public static bool GetMouseButtonUp() => !Now.MouseDown && Now.MouseWasDown;

    /// <summary>The right mouse button is held; the race's controls take it for the brake.</summary>
    public static bool GetRightMouseButton() => Now.RightMouseDown;

    public static void SetRightMouse(bool down) => Now.RightMouseDown = down;

    public static int TouchCount => Now.MouseDown || Now.MouseWasDown ? 1 : 0;

    private static State Now => HostContext.Current.Input;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index));
        var delta = MousePosition - Now.LastMouse;
        var phase = GetMouseButtonDown() ? TouchPhase.Began
            : GetMouseButtonUp() ? TouchPhase.Ended
            : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, MousePosition, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
    }

    /// <summary>Starts a new frame of input: the last frame's presses become holds.</summary>
    public static void BeginFrame()
    {
        var now = Now;
        now.Pressed.Clear();
        now.Released.Clear();
        now.PadPressed.Clear();
        now.MouseWasDown = now.MouseDown;
        now.LastMouse = now.MousePosition;
        now.MouseWheel = 0;
        now.Typed.Clear();
    }

    public static void SetKey(Key key, bool down)
    {
        var now = Now;
        if (down && now.Held.Add(key))
            now.Pressed.Add(key);
        else if (!down && now.Held.Remove(key))
            now.Released.Add(key);
    }

    public static void SetPadButton(PadButton button, bool down)
    {
        var now = Now;
        if (down && now.PadHeld.Add(button))
            now.PadPressed.Add(button);
        else if (!down)
            now.PadHeld.Remove(button);
    }

    public static void SetTriggers(float left, float right)
    {
        Now.LeftTrigger = Math.Clamp(left, 0f, 1f);
        Now.RightTrigger = Math.Clamp(right, 0f, 1f);
    }

    public static void SetMouse(Vector2 position, bool down)
    {
        Now.MousePosition = position;
        Now.MouseDown = down;
    }

    public static void AddWheel(float amount) => Now.MouseWheel += amount;

    public static void AddTyped(char c) => Now.Typed.Append(c);

    /// <summary>Forgets every key, button and pointer, as at start-up.</summary>
    public static void Reset()
    {
        BeginFrame();
        var now = Now;
        now.Held.Clear();
        now.PadHeld.Clear();
        now.MouseDown = now.MouseWasDown = now.RightMouseDown = false;
        now.MousePosition = now.LastMouse = Vector2.Zero;
        now.LeftTrigger = now.RightTrigger = 0;
    }

    /// <summary>One host's keys, buttons and pointer.</summary>
    internal sealed class State
    {
        public readonly HashSet<Key> Held = [];
        public readonly HashSet<Key> Pressed = [];
        public readonly HashSet<Key> Released = [];
        public readonly HashSet<PadButton> PadHeld = [];
        public readonly HashSet<PadButton> PadPressed = [];
        public readonly System.Text.StringBuilder Typed = new();
        public bool MouseDown;
        public bool RightMouseDown;
        public bool MouseWasDown;
        public Vector2 LastMouse;
        public Vector2 MousePosition;
        public float MouseWheel;
        public float RightTrigger;
        public float LeftTrigger;
    }
}
