using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>
/// A tap target's look: a dark plate with a glowing frame. The frame and plate brighten while the mouse is over
/// the button and flash while a finger is on it.
/// </summary>
public class ButtonLook : Behaviour
{
    public MeshRenderer? plate;
    public MeshRenderer[] frame = Array.Empty<MeshRenderer>();
    public TextMesh? label;
    public Color frameColor = MenuPalette.Frame;
    public Color hoverColor = MenuPalette.FrameHover;
    public Color plateColor = MenuPalette.Plate;
    public Color plateHoverColor = MenuPalette.PlateHover;
    public Color labelColor = MenuPalette.Label;

    /// <summary>Marks the button as the current choice (the chosen difficulty): a green frame and label.</summary>
    public bool chosen;
    public Color chosenColor = MenuPalette.Green;

    private int _shown = -1;

    public override void Update()
    {
        bool over = Frontend.TapTest.HoverObject() == gameObject;
        int hover = !over ? 0 : Input.GetMouseButton(0) && gameObject.world.pressTarget == gameObject ? 2 : 1;
        int state = hover + (chosen ? 4 : 0);
        if (state == _shown) return;
        _shown = state;
        var edge = hover == 2 ? Color.white : chosen ? chosenColor : hover == 1 ? hoverColor : frameColor;
        for (int i = 0; i < frame.Length; i++)
        {
            var m = frame[i].material;
            m.color = edge;
            m.glow = hover == 0 && !chosen ? 0.9f : 1f;
        }
        if (plate != null) plate.material.color = hover == 0 ? plateColor : plateHoverColor;
        if (label != null) label.color = hover != 0 ? Color.white : chosen ? chosenColor : labelColor;
    }
}

/// <summary>Shows on a difficulty button whether its level is the stored choice.</summary>
public class ChosenLevel : Behaviour
{
    public int level;
    private ButtonLook? _look;

    public override void Start() => _look = GetComponent<ButtonLook>();

    public override void Update()
    {
        if (_look != null) _look.chosen = PlayerPrefs.GetInt(PrefKeys.difficulty, 0) == level;
    }
}

/// <summary>Layers of stars drifting down behind the menus. Moves on real time, so a slowed game clock does not stall it.</summary>
public class MenuStarField : Behaviour
{
    public float top = 23f, bottom = -15f;
    public float[] layerSpeeds = { 1.2f, 2.6f, 5.5f };
    private Transform[] _stars = Array.Empty<Transform>();
    private int[] _layer = Array.Empty<int>();

    /// <summary>Builds the stars as children: <paramref name="counts"/>[i] stars in layer i.</summary>
    public void Populate(int[] counts, float[] sizes)
    {
        int n = 0;
        for (int i = 0; i < counts.Length; i++) n += counts[i];
        _stars = new Transform[n];
        _layer = new int[n];
        int k = 0;
        for (int layer = 0; layer < counts.Length; layer++)
        {
            float brightness = 0.45f + 0.25f * layer;
            var mat = new Material("Standard", new Color(0.75f * brightness, 0.85f * brightness, brightness)) { glow = 0.6f + 0.2f * layer };
            for (int i = 0; i < counts[layer]; i++)
            {
                var star = Build.Child(gameObject, "star", new Vector3(Rand.Range(-10f, 10f), -6f + layer, Rand.Range(bottom, top)));
                star.transform.localScale = new Vector3(sizes[layer], sizes[layer], sizes[layer] * (1f + layer * 0.6f));
                var mr = star.AddComponent<MeshRenderer>();
                mr.shape = MeshShape.Sphere;
                mr.sharedMaterial = mat;
                mr.drawOrder = -10;
                _stars[k] = star.transform;
                _layer[k] = layer;
                k++;
            }
        }
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float span = top - bottom;
        for (int i = 0; i < _stars.Length; i++)
        {
            var t = _stars[i];
            var p = t.localPosition;
            p.Z -= layerSpeeds[_layer[i]] * dt;
            if (p.Z < bottom) p.Z += span;
            t.localPosition = p;
        }
    }
}

/// <summary>A text that pulses gently (a "tap to continue" hint).</summary>
public class PulseText : Behaviour
{
    public TextElement? text;
    public Color color = MenuPalette.Hint;
    public float period = 1.6f;
    private float _t;

    public override void Update()
    {
        if (text == null) return;
        _t += Time.unscaledDeltaTime;
        float a = 0.45f + 0.55f * (0.5f + 0.5f * MathF.Cos(_t * MathF.PI * 2f / period));
        text.color = new Color(color.r, color.g, color.b, a);
    }
}

/// <summary>Cool colours of the menus.</summary>
public static class MenuPalette
{
    public static readonly Color Title = new(0.45f, 0.95f, 1f);
    public static readonly Color Text = new(0.78f, 0.9f, 1f);
    public static readonly Color Accent = new(0.35f, 0.65f, 1f);
    public static readonly Color Hint = new(0.55f, 0.85f, 1f);
    public static readonly Color Frame = new(0.2f, 0.75f, 1f);
    public static readonly Color FrameHover = new(0.7f, 1f, 1f);
    public static readonly Color Plate = new(0.03f, 0.07f, 0.17f);
    public static readonly Color PlateHover = new(0.08f, 0.22f, 0.4f);
    public static readonly Color Label = new(0.85f, 0.96f, 1f);
    public static readonly Color Green = new(0.3f, 1f, 0.6f);
}
