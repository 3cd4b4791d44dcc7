using System.Runtime.InteropServices;

namespace Novaspire.ScoreServer.Storage;

/// <summary>
/// SQLite's mutexes made glibc's spinning ("adaptive") kind instead of its plain one. Every read transaction takes
/// the WAL index's mutex, one for the whole process, twice, each time for a fraction of a microsecond; with a dozen
/// threads reading, a plain mutex puts the thread that finds it taken to sleep in the kernel and wakes it again,
/// which costs many times the wait itself (measured: a tenth of the server's CPU under parallel reads). A spinning
/// mutex retries for a moment first. The mutexes SQLite wants recursive (one per connection, taken by one thread at
/// a time here) stay recursive; only the locking's waiting changes, never what is locked.
/// </summary>
/// <remarks>
/// Only on Linux with glibc, and only before the engine is first used in the process (SQLite refuses the change
/// later, and keeps its own mutexes then). Locking and unlocking go straight to glibc; only creating and freeing a
/// mutex (when a connection opens or closes) calls back here.
/// </remarks>
internal static unsafe class SqliteMutexes
{
    private const int SqliteConfigMutex = 10;
    private const int SqliteOk = 0;
    private const int SqliteBusy = 5;
    private const int SqliteMutexFast = 0;
    private const int SqliteMutexRecursive = 1;
    private const int FirstStaticMutex = 2;
    // SQLite has 12 fixed mutexes (2 to 13); room for more in later releases.
    private const int StaticMutexes = 32;

    private const int PthreadMutexRecursive = 1;
    private const int PthreadMutexAdaptive = 3;
    // At least glibc's pthread_mutex_t (40 bytes on x64, 48 on arm64) and pthread_mutexattr_t (4 or 8).
    private const nuint MutexBytes = 64;

    // The engine's sqlite3_mutex_methods, in its order.
    [StructLayout(LayoutKind.Sequential)]
    private struct Methods
    {
        public delegate* unmanaged<int> Init;
        public delegate* unmanaged<int> End;
        public delegate* unmanaged<int, void*> Alloc;
        public delegate* unmanaged<void*, void> Free;
        public void* Enter;
        public delegate* unmanaged<void*, int> Try;
        public void* Leave;
        public void* Held;
        public void* NotHeld;
    }

    private static delegate* unmanaged<void*, void*, int> s_mutexInit;
    private static delegate* unmanaged<void*, int> s_mutexDestroy;
    private static delegate* unmanaged<void*, int> s_mutexTryLock;
    private static delegate* unmanaged<void*, int> s_attrInit;
    private static delegate* unmanaged<void*, int, int> s_attrSetType;
    private static delegate* unmanaged<void*, int> s_attrDestroy;
    private static void** s_static;

    private static readonly object Gate = new();
    private static bool s_tried;

    /// <summary>True when the engine in this process runs on the spinning mutexes.</summary>
    internal static bool Installed { get; private set; }

    [DllImport("e_sqlite3", EntryPoint = "sqlite3_config")]
    private static extern int Config(int option, Methods* methods);

    /// <summary>Hands the engine the spinning mutexes, once per process; false (the engine keeps its own) when this is
    /// not glibc's Linux or the engine was already in use.</summary>
    internal static bool TryInstall()
    {
        lock (Gate)
        {
            if (s_tried)
            {
                return Installed;
            }
            s_tried = true;
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)
                || !NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)
                || !Export(libc, "pthread_mutex_init", out var init) || !Export(libc, "pthread_mutex_destroy", out var destroy)
                || !Export(libc, "pthread_mutex_lock", out var enter) || !Export(libc, "pthread_mutex_unlock", out var leave)
                || !Export(libc, "pthread_mutex_trylock", out var tryLock) || !Export(libc, "pthread_mutexattr_init", out var attrInit)
                || !Export(libc, "pthread_mutexattr_settype", out var attrSetType)
                || !Export(libc, "pthread_mutexattr_destroy", out var attrDestroy))
            {
                return false;
            }
            s_mutexInit = (delegate* unmanaged<void*, void*, int>)init;
            s_mutexDestroy = (delegate* unmanaged<void*, int>)destroy;
            s_mutexTryLock = (delegate* unmanaged<void*, int>)tryLock;
            s_attrInit = (delegate* unmanaged<void*, int>)attrInit;
            s_attrSetType = (delegate* unmanaged<void*, int, int>)attrSetType;
            s_attrDestroy = (delegate* unmanaged<void*, int>)attrDestroy;

            // The fixed mutexes are made here, before the engine can ask for one from two threads at once.
            var fixedMutexes = (void**)NativeMemory.AllocZeroed((nuint)StaticMutexes, (nuint)sizeof(void*));
            for (var i = 0; i < StaticMutexes; i++)
            {
                fixedMutexes[i] = Create(PthreadMutexAdaptive);
                if (fixedMutexes[i] is null)
                {
                    FreeAll(fixedMutexes, i);
                    return false;
                }
            }
            s_static = fixedMutexes;

            var methods = new Methods
            {
                Init = &Init,
                End = &End,
                Alloc = &Alloc,
                Free = &Free,
                Enter = (void*)enter,
                Try = &Try,
                Leave = (void*)leave,
                // Only the engine's debug builds ask these.
                Held = null,
                NotHeld = null,
            };
            try
            {
                // The engine copies the table; the functions stay for the life of the process.
                if (Config(SqliteConfigMutex, &methods) != SqliteOk)
                {
                    s_static = null;
                    FreeAll(fixedMutexes, StaticMutexes);
                    return false;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_static = null;
                FreeAll(fixedMutexes, StaticMutexes);
                return false;
            }
            Installed = true;
            return true;
        }
    }

    private static bool Export(IntPtr library, string name, out IntPtr address) =>
        NativeLibrary.TryGetExport(library, name, out address) && address != IntPtr.Zero;

    private static void FreeAll(void** mutexes, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Destroy(mutexes[i]);
        }
        NativeMemory.Free(mutexes);
    }

    private static void* Create(int kind)
    {
        var mutex = NativeMemory.AlignedAlloc(MutexBytes, 16);
        if (mutex is null)
        {
            return null;
        }
        NativeMemory.Clear(mutex, MutexBytes);
        var attributes = stackalloc byte[(int)MutexBytes];
        var ok = s_attrInit(attributes) == 0;
        ok = ok && s_attrSetType(attributes, kind) == 0 && s_mutexInit(mutex, attributes) == 0;
        s_attrDestroy(attributes);
        if (!ok)
        {
            NativeMemory.AlignedFree(mutex);
            return null;
        }
        return mutex;
    }

    // Nothing may be thrown back into the engine: no memory is its "no memory" answer.
    private static void* TryCreate(int kind)
    {
        try
        {
            return Create(kind);
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }

    private static void Destroy(void* mutex)
    {
        if (mutex is not null)
        {
            s_mutexDestroy(mutex);
            NativeMemory.AlignedFree(mutex);
        }
    }

    // Called by the engine when it starts and ends; the fixed mutexes are made once and kept.
    [UnmanagedCallersOnly]
    private static int Init() => SqliteOk;

    [UnmanagedCallersOnly]
    private static int End() => SqliteOk;

    [UnmanagedCallersOnly]
    private static void* Alloc(int kind)
    {
        switch (kind)
        {
            case SqliteMutexFast:
                return TryCreate(PthreadMutexAdaptive);
            case SqliteMutexRecursive:
                return TryCreate(PthreadMutexRecursive);
            default:
                // A fixed mutex: the same one every time; an unknown number gets none, as in the engine's own code.
                var index = kind - FirstStaticMutex;
                return index is >= 0 and < StaticMutexes ? s_static[index] : null;
        }
    }

    [UnmanagedCallersOnly]
    private static void Free(void* mutex)
    {
        for (var i = 0; i < StaticMutexes; i++)
        {
            if (s_static[i] == mutex)
            {
                return;
            }
        }
        Destroy(mutex);
    }

    [UnmanagedCallersOnly]
    private static int Try(void* mutex) => s_mutexTryLock(mutex) == 0 ? SqliteOk : SqliteBusy;
}
