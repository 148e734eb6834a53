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
}

/// <summary>Gamepad buttons the game listens to.</summary>
public enum PadButton
{
    A,
    B,
    Start,
    RightShoulder,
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
    private static readonly HashSet<Key> Held = [];
    private static readonly HashSet<Key> Pressed = [];
    private static readonly HashSet<Key> Released = [];
    private static readonly HashSet<PadButton> PadHeld = [];
    private static readonly HashSet<PadButton> PadPressed = [];
    private static bool mouseDown;
    private static bool mouseWasDown;
    private static Vector2 lastMouse;
    private static readonly System.Text.StringBuilder Typed = new();

    /// <summary>Pointer position in canvas units (origin bottom left, y up).</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Scroll wheel movement this frame, positive away from the player.</summary>
    public static float MouseWheel { get; private set; }

    public static float RightTrigger { get; private set; }

    public static float LeftTrigger { get; private set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string TypedText => Typed.ToString();

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyDown(Key key) => Pressed.Contains(key);

    public static bool GetKeyUp(Key key) => Released.Contains(key);

    public static bool GetPadButton(PadButton button) => PadHeld.Contains(button);

    public static bool GetPadButtonDown(PadButton button) => PadPressed.Contains(button);

    public static bool GetMouseButton() => mouseDown;

    public static bool GetMouseButtonDown() => mouseDown && !mouseWasDown;

    public static bool GetMouseButtonUp() => !mouseDown && mouseWasDown;

    public static int TouchCount => mouseDown || mouseWasDown ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index));
        var delta = MousePosition - lastMouse;
        var phase = GetMouseButtonDown() ? TouchPhase.Began
            : GetMouseButtonUp() ? TouchPhase.Ended
            : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, MousePosition, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
    }

    /// <summary>Starts a new frame of input: the last frame's presses become holds.</summary>
    public static void BeginFrame()
    {
        Pressed.Clear();
        Released.Clear();
        PadPressed.Clear();
        mouseWasDown = mouseDown;
        lastMouse = MousePosition;
        MouseWheel = 0;
        Typed.Clear();
    }

    public static void SetKey(Key key, bool down)
    {
        if (down && Held.Add(key))
            Pressed.Add(key);
        else if (!down && Held.Remove(key))
            Released.Add(key);
    }

    public static void SetPadButton(PadButton button, bool down)
    {
        if (down && PadHeld.Add(button))
            PadPressed.Add(button);
        else if (!down)
            PadHeld.Remove(button);
    }

    public static void SetTriggers(float left, float right)
    {
        LeftTrigger = Math.Clamp(left, 0f, 1f);
        RightTrigger = Math.Clamp(right, 0f, 1f);
    }

    public static void SetMouse(Vector2 position, bool down)
    {
        MousePosition = position;
        mouseDown = down;
    }

    public static void AddWheel(float amount) => MouseWheel += amount;

    public static void AddTyped(char c) => Typed.Append(c);

    /// <summary>Forgets every key, button and pointer, as at start-up.</summary>
    public static void Reset()
    {
        BeginFrame();
        Held.Clear();
        PadHeld.Clear();
        mouseDown = mouseWasDown = false;
        MousePosition = lastMouse = Vector2.Zero;
        LeftTrigger = RightTrigger = 0;
    }
}
