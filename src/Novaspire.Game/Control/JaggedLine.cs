namespace Novaspire.Game.Control;

/// <summary>
/// The jagged polyline both the player's and the enemies' beam lasers draw: one vertex per unit along the emitter's
/// forward direction in the x–z plane, each jittered in x and z, the first pinned to the emitter.
/// </summary>
public static class JaggedLine
{
    /// <summary>
    /// Fills the first <paramref name="count"/> entries of <paramref name="points"/> and hands each to
    /// <paramref name="line"/> when there is one. <paramref name="offset"/> is the caller's scratch vertex
    /// (its y is left as it is); x is drawn before z for every vertex.
    /// </summary>
    public static void Draw(Vector3[] points, int count, Vector3 origin, Vector3 forward, float noise,
        ref Vector3 offset, LineRenderer? line)
    {
        for (int i = 0; i < count; i++)
        {
            offset.X = origin.X + i * forward.X + Rand.Range(-noise, noise);
            offset.Z = origin.Z + i * forward.Z + Rand.Range(-noise, noise);
            points[i] = offset;
            points[0] = origin;
            line?.SetPosition(i, points[i]);
        }
    }
}
