namespace Novaspire.Game.Frontend;

/// <summary>
/// The tap test of the menus and the HUD: a ray from the main camera through the first touch's screen position,
/// the tag of the hit object (the object of the collider's rigid body, or the collider's own) compared exactly.
/// Every button acts only on a touch that began on it (the engine's <see cref="World.pressTarget"/>): a pointer
/// held down elsewhere and dragged onto a button, or held over from the previous screen, never fires it.
/// Allocation-free; each caller casts its own ray.
/// </summary>
public static class TapTest
{
    /// <summary>True in every frame in which the first touch, in whatever phase, points at an object with this tag,
    /// provided the touch began on such an object.</summary>
    public static bool Hits(string tag)
    {
        if (Input.touchCount < 1 || !PressBeganOn(tag)) return false;
        return HitsAt(Input.GetTouch(0).position, tag);
    }

    /// <summary>True only in the frame in which the first touch begins on an object with this tag.</summary>
    public static bool BeganOn(string tag)
    {
        if (Input.touchCount < 1) return false;
        return Input.GetTouch(0).phase == TouchPhase.Began && PressBeganOn(tag);
    }

    /// <summary>Whether the current press began on an object with this tag.</summary>
    public static bool PressBeganOn(string tag)
    {
        var target = World.Current.pressTarget;
        return target != null && target.CompareTag(tag);
    }

    /// <summary>The primary button went down in this frame (the first touch counts as the primary button).</summary>
    public static bool Pressed => Input.GetMouseButtonDown(0);

    public static bool HitsAt(Vector2 screenPoint, string tag)
    {
        var go = HitObject(screenPoint);
        return go != null && go.CompareTag(tag);
    }

    /// <summary>
    /// The object under the pointer, for hover looks: one ray per frame for every caller, and only when the
    /// pointer moved, a button is down or changed, or the scene changed since the last ray; otherwise the last
    /// answer (while that object is still there).
    /// </summary>
    public static GameObject? HoverObject()
    {
        var world = World.Current;
        var hover = world.services.Get<PointerHover>();
        long frame = world.time.frameCount;
        if (hover.frame == frame) return hover.Current;
        hover.frame = frame;
        var p = Input.mousePosition;
        bool down = Input.GetMouseButton(0);
        bool same = hover.cast && p == hover.position && !down && !hover.down && hover.loads == world.scenes.loadCount;
        hover.down = down;
        if (same) return hover.Current;
        hover.cast = true;
        hover.position = p;
        hover.loads = world.scenes.loadCount;
        hover.target = HitObject(p);
        return hover.target;
    }

    /// <summary>The last hover ray of a world and what it was cast for.</summary>
    private sealed class PointerHover
    {
        public long frame = -1;
        public bool cast, down;
        public Vector2 position;
        public int loads;
        public GameObject? target;

        public GameObject? Current => target != null && !target.IsDestroyed && target.activeInHierarchy ? target : null;
    }

    /// <summary>The object a ray from the main camera through a screen point hits first, or null.</summary>
    public static GameObject? HitObject(Vector2 screenPoint)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit)) return null;
        return hit.transform?.gameObject;
    }
}

/// <summary>Base of a component that acts on the tap test of one tag.</summary>
public abstract class TapTarget : Behaviour
{
    /// <summary>The tag this component reacts to.</summary>
    protected abstract string targetTag { get; }

    public override void Update()
    {
        if (TapTest.Hits(targetTag)) OnTapped();
    }

    protected abstract void OnTapped();
}
