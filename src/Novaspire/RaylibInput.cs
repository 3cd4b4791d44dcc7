using Raylib_cs;

namespace Novaspire;

/// <summary>
/// The window's input: the held left mouse button is touch 0 (through the engine's tracker), arrows/WASD and a
/// gamepad's left stick are the axes, typed characters go to the text input, and the keys the game knows are passed on.
/// </summary>
internal sealed class RaylibInput : IPointerSwitchable
{
    private const float StickDeadZone = 0.2f;
    private readonly PointerTouchTracker _tracker = new();
    private Letterbox _box;

    public bool pointerEnabled { get; set; } = true;

    /// <summary>Set by the window each frame before the engine polls.</summary>
    public void SetLetterbox(Letterbox box) => _box = box;

    public void Poll(InputState input, ScreenState screen)
    {
        if (pointerEnabled)
        {
            var p = _box.WindowToPicture(Raylib.GetMousePosition());
            _tracker.Apply(input, p, Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        float h = Axis(KeyboardKey.Right, KeyboardKey.D) - Axis(KeyboardKey.Left, KeyboardKey.A);
        float v = Axis(KeyboardKey.Up, KeyboardKey.W) - Axis(KeyboardKey.Down, KeyboardKey.S);
        if (Raylib.IsGamepadAvailable(0))
        {
            float gx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float gy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(gx) > StickDeadZone && MathF.Abs(gx) > MathF.Abs(h)) h = gx;
            if (MathF.Abs(gy) > StickDeadZone && MathF.Abs(gy) > MathF.Abs(v)) v = gy;
        }
        input.horizontal = Math.Clamp(h, -1f, 1f);
        input.vertical = Math.Clamp(v, -1f, 1f);

        SetKey(input, Key.Escape, KeyboardKey.Escape);
        SetKey(input, Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        SetKey(input, Key.Backspace, KeyboardKey.Backspace);
        SetKey(input, Key.Tab, KeyboardKey.Tab);
        SetKey(input, Key.F11, KeyboardKey.F11);
        SetKey(input, Key.Space, KeyboardKey.Space);
        SetKey(input, Key.Delete, KeyboardKey.Delete);
        SetKey(input, Key.Home, KeyboardKey.Home);
        SetKey(input, Key.End, KeyboardKey.End);
        SetKey(input, Key.Left, KeyboardKey.Left);
        SetKey(input, Key.Right, KeyboardKey.Right);
        SetKey(input, Key.Up, KeyboardKey.Up);
        SetKey(input, Key.Down, KeyboardKey.Down);
        // A held Backspace repeats, as in any text field.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
            if (c is > 0 and <= 0xFFFF && !char.IsSurrogate((char)c)) input.TypeChar((char)c);
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    private static void SetKey(InputState input, Key k, KeyboardKey a, KeyboardKey b = KeyboardKey.Null)
        => input.SetKey(k, Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)));
}
