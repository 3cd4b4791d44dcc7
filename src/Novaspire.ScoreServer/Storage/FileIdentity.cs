using System.Runtime.InteropServices;

namespace Novaspire.ScoreServer.Storage;

/// <summary>
/// Which file a path leads to now (device and inode on Linux). An open SQLite connection keeps writing into a
/// database file that was deleted or replaced, and every write it acknowledges is then lost; comparing the
/// identity at the path with the one found at start tells that apart.
/// </summary>
internal static class FileIdentity
{
    private const int AtFdCwd = -100;
    private const uint StatxIno = 0x100;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>The identity of the file at <paramref name="path"/>; null when it is missing, or unknown on this
    /// platform (where only its presence is checked).</summary>
    public static (ulong Device, ulong Inode)? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxIno, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var device = (ulong)BitConverter.ToUInt32(buffer, 136) << 32 | BitConverter.ToUInt32(buffer, 140);
        return (device, BitConverter.ToUInt64(buffer, 32));
    }
}
