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
    None, Escape, Enter, Backspace, Space, Left, Right, Up, Down, F11, Tab, Delete, Home, End,
}

/// <summary>A source of input: the desktop window, a script in a test, the built-in pilot.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's input. <see cref="InputState.BeginFrame"/> has cleared the per-frame parts.</summary>
    void Poll(InputState input, ScreenState screen);
}

/// <summary>The input of the current frame.</summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[4];
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly char[] _typed = new char[64];
    private int _typedCount;

    public int touchCount { get; private set; }
    public Vector2 mousePosition;
    public bool primaryHeld;
    public bool primaryPressedThisFrame;
    public bool primaryReleasedThisFrame;
    public float horizontal;
    public float vertical;

    internal void BeginFrame()
    {
        touchCount = 0;
        primaryPressedThisFrame = false;
        primaryReleasedThisFrame = false;
        _down.Clear();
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

    public void SetKey(Key k, bool held)
    {
        if (held)
        {
            if (_held.Add(k)) _down.Add(k);
        }
        else _held.Remove(k);
    }

    public void PressKey(Key k) => _down.Add(k);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);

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
}

/// <summary>
/// Turns a held primary button into touch 0 (Began on press, Moved/Stationary while held, Ended on release),
/// which is how the desktop and scripted inputs present a finger.
/// </summary>
public sealed class PointerTouchTracker
{
    private bool _wasHeld;
    private Vector2 _last;

    public void Apply(InputState input, Vector2 pointer, bool held)
    {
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
