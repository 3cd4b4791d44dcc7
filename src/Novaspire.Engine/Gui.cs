namespace Novaspire.Engine;

public enum GuiCommandKind { Label, Box, Button, Fill, Icon }

/// <summary>Small pictures the renderer draws from shapes (the fonts hold no symbols).</summary>
public enum GuiIcon { None, Clock, Heart, Bolt, Rocket, Speaker, SpeakerMuted, Ring }

/// <summary>One element drawn by the immediate-mode GUI in this frame's GUI pass.</summary>
public readonly record struct GuiCommand(GuiCommandKind kind, Rect rect, string text, Color color, int fontSize, string? font, bool hovered, GuiIcon icon = GuiIcon.None);

/// <summary>A font known by name to the renderer.</summary>
public sealed record Font(string name);

public sealed class GuiStyle
{
    public int fontSize;
    public Font? font;
}

public sealed class GuiSkin
{
    public Font? font;
    public readonly GuiStyle label = new() { fontSize = 20 };
    public readonly GuiStyle button = new() { fontSize = 22 };
    public readonly GuiStyle box = new() { fontSize = 20 };
}

/// <summary>
/// The immediate-mode GUI of one world. Colours are reset at the start of every GUI pass and stay in force for
/// the rest of it; the skin lasts for the scene. Rectangles are pixels of the game's picture, origin top-left.
/// </summary>
public sealed class GuiState
{
    private readonly List<GuiCommand> _commands = new(64);
    private InputState? _input;
    private int _screenHeight;
    public Color color = Color.white;
    public Color contentColor = Color.white;
    public Color backgroundColor = Color.white;
    public GuiSkin skin { get; private set; } = new();

    public IReadOnlyList<GuiCommand> commands => _commands;

    internal void BeginPass(InputState input)
    {
        _commands.Clear();
        _input = input;
        _screenHeight = World.Current.screen.height;
        color = Color.white;
        contentColor = Color.white;
        backgroundColor = Color.white;
    }

    internal void ResetPersistent() => skin = new GuiSkin();

    private Vector2 PointerGui => _input == null ? new Vector2(-1, -1) : new Vector2(_input.mousePosition.X, _screenHeight - _input.mousePosition.Y);

    private Color Tint => new(color.r * contentColor.r, color.g * contentColor.g, color.b * contentColor.b, color.a * contentColor.a);

    public void Label(Rect r, string text)
        => _commands.Add(new GuiCommand(GuiCommandKind.Label, r, text ?? "", Tint, skin.label.fontSize, (skin.label.font ?? skin.font)?.name, false));

    public void Box(Rect r, string text)
        => _commands.Add(new GuiCommand(GuiCommandKind.Box, r, text ?? "", Tint, skin.box.fontSize, (skin.box.font ?? skin.font)?.name, false));

    /// <summary>A rectangle filled with the colour (tinted by <see cref="color"/>).</summary>
    public void Fill(Rect r, Color c)
        => _commands.Add(new GuiCommand(GuiCommandKind.Fill, r, "", new Color(c.r * color.r, c.g * color.g, c.b * color.b, c.a * color.a), 0, null, false));

    public void Icon(Rect r, GuiIcon icon, Color c)
        => _commands.Add(new GuiCommand(GuiCommandKind.Icon, r, "", new Color(c.r * color.r, c.g * color.g, c.b * color.b, c.a * color.a), 0, null, false, icon));

    /// <summary>Draws a button; true in the frame in which the primary button is pressed over it.</summary>
    public bool Button(Rect r, string text)
    {
        bool hovered = r.Contains(PointerGui);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, r, text ?? "", Tint, skin.button.fontSize, (skin.button.font ?? skin.font)?.name, hovered));
        return hovered && _input != null && _input.primaryPressedThisFrame;
    }
}

/// <summary>The current world's immediate-mode GUI, in the engine's customary static form.</summary>
public static class GUI
{
    private static GuiState G => World.Current.gui;
    public static Color color { get => G.color; set => G.color = value; }
    public static Color contentColor { get => G.contentColor; set => G.contentColor = value; }
    public static Color backgroundColor { get => G.backgroundColor; set => G.backgroundColor = value; }
    public static GuiSkin skin => G.skin;
    public static void Label(Rect r, string text) => G.Label(r, text);
    public static void Box(Rect r, string text) => G.Box(r, text);
    public static bool Button(Rect r, string text) => G.Button(r, text);
    public static void Fill(Rect r, Color c) => G.Fill(r, c);
    public static void Icon(Rect r, GuiIcon icon, Color c) => G.Icon(r, icon, c);
}
