using Novaspire.Game.Control;

namespace Novaspire.Game.Replays;

/// <summary>
/// A hash of what a run's outcome rests on: the place of every active object (in the world's order), the score and
/// the ship's life. Two runs that agree on it second by second flew the same game.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(World world)
    {
        ulong h = Offset;
        var objects = world.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var p = go.transform.position;
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
        }
        h = Mix(h, (uint)ScoreKeeper.Of(world).score);
        var gc = world.FindWithTag(Tags.GameController)?.GetComponent<GameController>();
        h = Mix(h, gc != null ? (uint)gc.life : 0xFFFFFFFFu);
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }
        return h;
    }
}
