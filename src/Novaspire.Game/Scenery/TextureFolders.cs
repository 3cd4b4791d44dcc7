using System.Runtime.CompilerServices;

namespace Novaspire.Game.Scenery;

/// <summary>
/// Named folders of texture names per world, standing in for a resource loader: scene content (or a test) puts
/// the names there, components load them in that order. Textures are known to the renderer by name only.
/// </summary>
public static class TextureFolders
{
    private static readonly ConditionalWeakTable<World, Dictionary<string, string[]>> Folders = new();

    public static void Register(World world, string folder, string[] textureNames)
    {
        var table = Folders.GetOrCreateValue(world);
        lock (table) table[folder] = (string[])textureNames.Clone();
    }

    /// <summary>The folder's textures in the loader's order; empty when the folder is unknown.</summary>
    public static string[] LoadAll(string folder)
    {
        if (!World.HasCurrent || !Folders.TryGetValue(World.Current, out var table)) return Array.Empty<string>();
        lock (table) return table.TryGetValue(folder, out var names) ? names : Array.Empty<string>();
    }
}
