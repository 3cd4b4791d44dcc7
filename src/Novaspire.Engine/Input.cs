namespace Novaspire.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch. Positions are screen pixels of the game's picture, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>Keys the desktop maps and the game may ask for.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Space, Left, Right, Up, Down, F11, Tab, Delete, Home, End, P, M,
}

/// <summary>
/// One button as the frames see it. A source reports the button's state at each poll and, when it can count them,
/// the presses that happened since the last poll; every change of state is then shown for at least one frame, at
/// most one change per frame. So a press and release that both fall between two frames still give one frame held
/// and a release in the next, instead of nothing.
/// </summary>
public struct ButtonEdges
{
    /// <summary>Changes still waiting beyond this are dropped in pairs (a burst of taps does not lag for seconds).</summary>
    public const int MaxPending = 6;

    private bool _reported;
    private int _pending;

    /// <summary>The state the frames see.</summary>
    public bool held { get; private set; }
    public bool pressedThisFrame { get; private set; }
    public bool releasedThisFrame { get; private set; }

    /// <summary>Takes the state now and the presses counted since the last report (0 when the source only has
    /// the state), then shows the next change.</summary>
    public void Report(bool heldNow, int presses)
    {
        int changes;
        if (presses <= 0) changes = heldNow != _reported ? 1 : 0;
        // From up, each press is a change down and (but for a last one still held) a change up; from down, a
        // release comes first.
        else changes = (_reported ? 1 : 0) + 2 * presses - (heldNow ? 1 : 0);
        _reported = heldNow;
        _pending += changes;
        while (_pending > MaxPending) _pending -= 2;
        Step();
    }

    private void Step()
    {
        pressedThisFrame = releasedThisFrame = false;
        if (_pending == 0) return;
        _pending--;
        held = !held;
        if (held) pressedThisFrame = true;
        else releasedThisFrame = true;
    }
}

/// <summary>A source of input: the desktop window, a script in a test, the built-in pilot.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's input. <see cref="InputState.BeginFrame"/> has cleared the per-frame parts.</summary>
    void Poll(InputState input, ScreenState screen);
}

/// <summary>An input source whose pointer can be switched off while another source drives the touch.</summary>
public interface IPointerSwitchable : IInputSource
{
    bool pointerEnabled { get; set; }
}

/// <summary>The input of the current frame.</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly Touch[] _touches = new Touch[4];
    private readonly ButtonEdges[] _keys = new ButtonEdges[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private ButtonEdges _fire;
    private readonly char[] _typed = new char[64];
    private int _typedCount;

    public int touchCount { get; private set; }
    public Vector2 mousePosition;
    public bool primaryHeld;
    public bool primaryPressedThisFrame;
    public bool primaryReleasedThisFrame;
    public float horizontal;
    public float vertical;

    /// <summary>The fire button of keyboard and gamepad (a touch fires by itself).</summary>
    public bool fireHeld => _fire.held;
    public bool firePressedThisFrame => _fire.pressedThisFrame;
    public bool fireReleasedThisFrame => _fire.releasedThisFrame;

    internal void BeginFrame()
    {
        touchCount = 0;
        primaryPressedThisFrame = false;
        primaryReleasedThisFrame = false;
        Array.Clear(_down);
        _typedCount = 0;
    }

    public void AddTouch(Touch t)
    {
        if (touchCount < _touches.Length) _touches[touchCount++] = t;
    }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>A key's state now; a source that reports a key reports it every poll.</summary>
    public void SetKey(Key k, bool held) => ReportKey(k, held, 0);

    /// <summary>A key's state now and its presses since the last poll (see <see cref="ButtonEdges"/>).</summary>
    public void ReportKey(Key k, bool held, int presses)
    {
        ref var e = ref _keys[(int)k];
        e.Report(held, presses);
        if (e.pressedThisFrame) _down[(int)k] = true;
    }

    /// <summary>A key press of this frame without a held state (a key's repeat, a scripted tap).</summary>
    public void PressKey(Key k) => _down[(int)k] = true;

    /// <summary>The fire button's state now and its presses since the last poll.</summary>
    public void ReportFire(bool held, int presses) => _fire.Report(held, presses);

    public bool GetKey(Key k) => _keys[(int)k].held;
    public bool GetKeyDown(Key k) => _down[(int)k];

    public void TypeChar(char c)
    {
        if (_typedCount < _typed.Length) _typed[_typedCount++] = c;
    }

    /// <summary>Printable characters typed this frame.</summary>
    public ReadOnlySpan<char> typedText => _typed.AsSpan(0, _typedCount);

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => 0f,
    };
}

/// <summary>The current world's input, in the engine's customary static form.</summary>
public static class Input
{
    private static InputState S => World.Current.input;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.primaryPressedThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && S.primaryHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.primaryReleasedThisFrame;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);

    /// <summary>The fire button ("Fire1") of keyboard and gamepad.</summary>
    public static bool GetButton(string name) => name == "Fire1" && S.fireHeld;
    public static bool GetButtonDown(string name) => name == "Fire1" && S.firePressedThisFrame;
    public static bool GetButtonUp(string name) => name == "Fire1" && S.fireReleasedThisFrame;
}

/// <summary>
/// Turns a held primary button into touch 0 (Began on press, Moved/Stationary while held, Ended on release),
/// which is how the desktop and scripted inputs present a finger. Presses and releases that fall between two
/// frames are played out one per frame (<see cref="ButtonEdges"/>), so a click shorter than a frame still begins
/// a touch in one frame and ends it in the next.
/// </summary>
public sealed class PointerTouchTracker
{
    private ButtonEdges _button;
    private bool _wasHeld;
    private Vector2 _last;

    /// <param name="presses">presses counted since the last poll, when the source can count them; 0 otherwise</param>
    public void Apply(InputState input, Vector2 pointer, bool heldNow, int presses = 0)
    {
        _button.Report(heldNow, presses);
        bool held = _button.held;
        input.mousePosition = pointer;
        input.primaryHeld = held;
        if (held && !_wasHeld) input.primaryPressedThisFrame = true;
        if (!held && _wasHeld) input.primaryReleasedThisFrame = true;
        if (held || _wasHeld)
        {
            var delta = _wasHeld ? pointer - _last : Vector2.Zero;
            var phase = !_wasHeld ? TouchPhase.Began : !held ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            input.AddTouch(new Touch { fingerId = 0, phase = phase, position = pointer, deltaPosition = delta });
        }
        _wasHeld = held;
        _last = pointer;
    }
}
