namespace Novaspire.Rendering;

/// <summary>
/// The bookkeeping of a glow whose source is taken ahead (see <c>SceneRenderer</c>): the source made after a frame is
/// shown, from its picture, serves only the very next world frame under the same camera. Anything else (a frame
/// not drawn in between, a new camera or scene, a new size, a frame without glow) takes its own source, so a
/// picture never shows the glow of one it does not follow.
/// </summary>
internal sealed class GlowAhead
{
    private long _drawn = -1;
    private object? _drawnCamera;
    private bool _drawnSource;
    private long _ready = -1;
    private object? _readyCamera;

    /// <summary>At a frame's start: whether the source now made is that of the frame just before, under this camera.
    /// Either way it is used up.</summary>
    public bool Take(long frame, object? camera, bool glow)
    {
        bool usable = glow && _ready >= 0 && _ready == frame - 1 && ReferenceEquals(_readyCamera, camera);
        _ready = -1;
        _readyCamera = null;
        return usable;
    }

    /// <summary>After a frame's picture is drawn: its world frame, camera and glow, and whether its source was made
    /// in its own frame (it is then still in the source's texture).</summary>
    public void Drawn(long frame, object? camera, bool glow, bool sourceMade)
    {
        _drawn = glow ? frame : -1;
        _drawnCamera = glow ? camera : null;
        _drawnSource = sourceMade;
    }

    /// <summary>After the frame is shown: whether its source is to be made now (false: nothing drawn since the last
    /// call, no glow, or the source is there already). Either way a drawn frame's source then serves the next one.</summary>
    public bool Shown()
    {
        if (_drawn < 0) return false;
        _ready = _drawn;
        _readyCamera = _drawnCamera;
        _drawn = -1;
        _drawnCamera = null;
        return !_drawnSource;
    }

    /// <summary>The textures were made anew (a new size): nothing in them serves.</summary>
    public void Reset()
    {
        _drawn = _ready = -1;
        _drawnCamera = _readyCamera = null;
    }
}
