using Raylib_cs;

namespace Novaspire;

/// <summary>
/// The window's input: the held left mouse button is touch 0 (through the engine's tracker), arrows/WASD and a
/// gamepad's left stick are the axes, Space and the gamepad's A button or right trigger are the fire button, typed
/// characters go to the text input, and the keys the game knows are passed on. Presses are counted from the
/// window library's queue of pressed keys (and the X server's raw button events for the mouse), so a key or a click
/// released within the same frame still reaches the game.
/// </summary>
internal sealed class RaylibInput : IPointerSwitchable, IDisposable
{
    private const float StickDeadZone = 0.2f;
    private const float TriggerDown = 0.5f;

    private static readonly (Key key, KeyboardKey a, KeyboardKey b)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
    ];

    private readonly PointerTouchTracker _tracker = new();
    private readonly X11RawButtons _raw = X11RawButtons.Open();
    // Presses of this poll from the window library's queue, by raylib key code.
    private readonly Dictionary<int, int> _pressed = new(16);
    private bool _padFireWas;
    private Letterbox _box;

    public bool pointerEnabled { get; set; } = true;

    /// <summary>Set by the window each frame before the engine polls.</summary>
    public void SetLetterbox(Letterbox box) => _box = box;

    public void Poll(InputState input, ScreenState screen)
    {
        _pressed.Clear();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
            _pressed[code] = _pressed.GetValueOrDefault(code) + 1;

        var mouse = Raylib.GetMousePosition();
        bool over = Raylib.IsCursorOnScreen();
        bool rawHeld = _raw.Take(over, out int clicks);
        if (pointerEnabled)
        {
            var p = _box.WindowToPicture(mouse);
            if (_raw.available) _tracker.Apply(input, p, rawHeld, clicks);
            else _tracker.Apply(input, p, Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        float h = Axis(KeyboardKey.Right, KeyboardKey.D) - Axis(KeyboardKey.Left, KeyboardKey.A);
        float v = Axis(KeyboardKey.Up, KeyboardKey.W) - Axis(KeyboardKey.Down, KeyboardKey.S);
        bool padFire = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            float gx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float gy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(gx) > StickDeadZone && MathF.Abs(gx) > MathF.Abs(h)) h = gx;
            if (MathF.Abs(gy) > StickDeadZone && MathF.Abs(gy) > MathF.Abs(v)) v = gy;
            padFire = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)
                || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2)
                || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > TriggerDown;
        }
        input.horizontal = Math.Clamp(h, -1f, 1f);
        input.vertical = Math.Clamp(v, -1f, 1f);

        foreach (var (key, a, b) in Keys)
        {
            bool down = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            int presses = _pressed.GetValueOrDefault((int)a) + (b != KeyboardKey.Null ? _pressed.GetValueOrDefault((int)b) : 0);
            input.ReportKey(key, down, presses);
        }
        // A held Backspace repeats, as in any text field.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);

        bool spaceDown = Raylib.IsKeyDown(KeyboardKey.Space);
        int firePresses = _pressed.GetValueOrDefault((int)KeyboardKey.Space) + (padFire && !_padFireWas ? 1 : 0);
        input.ReportFire(spaceDown || padFire, firePresses);
        _padFireWas = padFire;

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
            if (c is > 0 and <= 0xFFFF && !char.IsSurrogate((char)c)) input.TypeChar((char)c);
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    public void Dispose() => _raw.Dispose();
}
