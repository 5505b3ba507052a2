using System.Runtime.InteropServices;

namespace Haulwell.Engine;

/// <summary>What stands at a path, looked at without opening it (opening a FIFO blocks; a device never ends).</summary>
internal enum PathKind { Missing, File, Folder, Fifo, CharDevice, BlockDevice, Socket, Other, Unknown }

/// <summary>
/// The few system calls the store needs that .NET does not offer: the type of a path without opening it,
/// and syncing a folder so a rename in it survives a power cut.
/// </summary>
internal static partial class StoreNative
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;

    // statx has one layout on every Linux architecture, unlike struct stat.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxCall(int dirfd, string path, int flags, uint mask, out Statx buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameCall(string from, string to);

    [LibraryImport("libc", EntryPoint = "strerror")]
    private static partial IntPtr StrError(int errno);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr Signal(int signum, IntPtr handler);

    private static bool s_statxMissing;
    private static int s_fileSizeSignalIgnored;

    /// <summary>
    /// A write past the file-size limit (ulimit -f) raises SIGXFSZ, which kills the process by default;
    /// ignored, the write fails with EFBIG instead and the store can say so.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        if (Interlocked.Exchange(ref s_fileSizeSignalIgnored, 1) != 0) return;
        try
        {
            Signal(25, 1); // SIGXFSZ is 25 on Linux, macOS and FreeBSD; 1 is SIG_IGN
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    /// <summary>
    /// Renames whatever is at <paramref name="from"/> (file, folder, link, pipe or device) without opening it.
    /// Null on success, else the system's reason.
    /// </summary>
    public static string? Rename(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                if (Directory.Exists(from)) Directory.Move(from, to);
                else File.Move(from, to, overwrite: false);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
        // File.Move would copy a folder's contents or read a pipe; rename(2) only changes the name.
        if (RenameCall(from, to) == 0) return null;
        return ErrnoText(Marshal.GetLastPInvokeError());
    }

    public static string ErrnoText(int errno)
    {
        string? text = null;
        try { text = Marshal.PtrToStringUTF8(StrError(errno)); } catch (EntryPointNotFoundException) { }
        return $"{text ?? "error"} (errno {errno})";
    }

    /// <summary>
    /// The kind of <paramref name="path"/> itself (a symlink is not followed: ask about its target separately).
    /// <see cref="PathKind.Unknown"/> where the system cannot say without opening it.
    /// </summary>
    public static PathKind KindOf(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && !s_statxMissing)
        {
            try
            {
                if (StatxCall(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, out var st) == 0)
                {
                    size = (long)Math.Min(st.Size, long.MaxValue);
                    return (st.Mode & 0xF000) switch
                    {
                        0x8000 => PathKind.File,
                        0x4000 => PathKind.Folder,
                        0x1000 => PathKind.Fifo,
                        0x2000 => PathKind.CharDevice,
                        0x6000 => PathKind.BlockDevice,
                        0xC000 => PathKind.Socket,
                        0xA000 => PathKind.Other, // a link: the caller looks at it first
                        _ => PathKind.Other,
                    };
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno is 2 or 20) return PathKind.Missing; // ENOENT, ENOTDIR
                if (errno != 38) return PathKind.Unknown;       // ENOSYS: an old kernel, use the fallback
                s_statxMissing = true;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_statxMissing = true;
            }
        }
        return PathKind.Unknown;
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename in it is kept through a power cut.
    /// Returns null on success (or where there is nothing to do), else what went wrong.
    /// </summary>
    public static string? SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        int fd;
        try
        {
            fd = Open(folder, 0); // O_RDONLY: enough to fsync a folder
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return e.Message;
        }
        if (fd < 0) return "open: " + ErrnoText(Marshal.GetLastPInvokeError());
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // EINVAL: the filesystem does not sync folders (some network and FUSE ones); nothing more to do.
                return errno == 22 ? null : "fsync: " + ErrnoText(errno);
            }
            return null;
        }
        finally
        {
            Close(fd);
        }
    }
}
