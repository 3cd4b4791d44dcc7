using System.Runtime.InteropServices;

namespace Novaspire.Engine;

/// <summary>What kind of thing a path names.</summary>
public enum FileKind { Missing, Regular, Directory, Symlink, Other, Unknown }

/// <summary>
/// The few file-system facts .NET does not expose on Unix: what kind of file a path is (a FIFO opened for reading
/// blocks until a writer comes), its identity (device and inode), and syncing a directory after a rename so the
/// rename itself survives a power cut. Elsewhere the answers are "unknown" and the sync does nothing.
/// </summary>
public static class UnixFile
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxIno = 0x100;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfLnk = 0xA000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private static bool Stat(string path, bool followLinks, out int mode, out ulong device, out ulong inode)
    {
        mode = 0;
        device = inode = 0;
        if (!OperatingSystem.IsLinux()) return false;
        var buf = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxIno, buf) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        mode = BitConverter.ToUInt16(buf, 28);
        inode = BitConverter.ToUInt64(buf, 32);
        device = (ulong)BitConverter.ToUInt32(buf, 136) << 32 | BitConverter.ToUInt32(buf, 140);
        return true;
    }

    /// <summary>The kind of <paramref name="path"/> itself (a symlink is reported as one, not followed).</summary>
    public static FileKind KindOf(string path)
    {
        if (Stat(path, false, out int mode, out _, out _))
        {
            return (mode & SIfMt) switch
            {
                SIfReg => FileKind.Regular,
                SIfDir => FileKind.Directory,
                SIfLnk => FileKind.Symlink,
                _ => FileKind.Other,
            };
        }
        if (OperatingSystem.IsLinux()) return Path.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (File.Exists(path)) return new FileInfo(path).LinkTarget != null ? FileKind.Symlink : FileKind.Regular;
        return FileKind.Missing;
    }

    /// <summary>The device and inode of the file a path leads to, or false when unknown or missing.</summary>
    public static bool TryIdentity(string path, out (ulong device, ulong inode) id)
    {
        bool ok = Stat(path, true, out _, out ulong dev, out ulong ino);
        id = (dev, ino);
        return ok;
    }

    /// <summary>Flushes a directory's entries to disk (after a rename in it). Failures are ignored: not every
    /// file system can sync a directory, and the rename itself has already happened.</summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(directory, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
