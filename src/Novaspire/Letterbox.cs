namespace Novaspire;

/// <summary>
/// Where the game's picture sits in the window: scaled as large as fits, centred, black bars around it. The same
/// transform maps the mouse back into picture pixels, so a click lands on what the player sees.
/// </summary>
internal readonly record struct Letterbox(float x, float y, float width, float height, float scale, int pictureWidth, int pictureHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int pictureWidth, int pictureHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || pictureWidth <= 0 || pictureHeight <= 0)
            return new Letterbox(0, 0, 0, 0, 0, Math.Max(pictureWidth, 1), Math.Max(pictureHeight, 1));
        float scale = MathF.Min(windowWidth / (float)pictureWidth, windowHeight / (float)pictureHeight);
        float w = pictureWidth * scale, h = pictureHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) * 0.5f), MathF.Floor((windowHeight - h) * 0.5f), w, h, scale, pictureWidth, pictureHeight);
    }

    /// <summary>A window point (origin top-left, y down) as a picture point (origin bottom-left, y up), clamped to the picture.</summary>
    public Vector2 WindowToPicture(Vector2 window)
    {
        if (scale <= 0f) return Vector2.Zero;
        float px = (window.X - x) / scale;
        float pyTop = (window.Y - y) / scale;
        px = Math.Clamp(px, 0f, pictureWidth);
        pyTop = Math.Clamp(pyTop, 0f, pictureHeight);
        return new Vector2(px, pictureHeight - pyTop);
    }

    /// <summary>A picture point (origin bottom-left) as a window point (origin top-left).</summary>
    public Vector2 PictureToWindow(Vector2 picture)
        => new(x + picture.X * scale, y + (pictureHeight - picture.Y) * scale);
}
