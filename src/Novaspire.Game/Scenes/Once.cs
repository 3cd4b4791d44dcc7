namespace Novaspire.Game.Scenes;

/// <summary>
/// Scene content kept in a static field and made at its first use. The score server plays replays on several
/// threads at once, each in a world of its own, and two of them can reach a template that is not made yet at the
/// same moment: every thread must come away with the same one, or a world reserves its spares under one copy of a
/// template and instantiates another (building copies in play). A plain <c>??=</c> lets the last writer win.
/// </summary>
internal static class Once
{
    /// <summary>What <paramref name="field"/> holds, else <paramref name="made"/> stored there. Of threads racing
    /// to fill the field, every one returns the value stored first; the others' are dropped, which is harmless
    /// because making a template has no effect but the template.</summary>
    public static T Keep<T>(ref T? field, T made) where T : class => Interlocked.CompareExchange(ref field, made, null) ?? made;
}
