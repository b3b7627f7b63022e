using System.Runtime.InteropServices;

namespace Sanam.Platform;

/// <summary>What a path names, as far as opening it for reading goes.</summary>
public enum FileKind { Missing, Regular, Directory, Pipe, Socket, Device, Other }

/// <summary>
/// The type of the file a path names (links followed), learnt without opening it: opening a named pipe for reading
/// waits until something writes to it.
/// </summary>
public static partial class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && Statx(path) is { } kind) return kind;
        // Elsewhere .NET tells folders from files only.
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        _ => "no regular file",
    };

    private static FileKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Pipe,
        0xC000 => FileKind.Socket,
        0x2000 or 0x6000 => FileKind.Device,
        _ => FileKind.Other,
    };

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int Enoent = 2;
    private const int Enotdir = 20;

    // struct statx has one layout on every Linux architecture (unlike struct stat): stx_mode is the u16 at byte 28 of
    // its 256 bytes.
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStatx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    private static FileKind? Statx(string path)
    {
        Span<byte> buffer = stackalloc byte[256];
        int result;
        try
        {
            result = NativeStatx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (result == 0) return FromMode(BitConverter.ToUInt16(buffer[28..30]));
        var errno = Marshal.GetLastPInvokeError();
        // A missing file, or a path through something that is no folder, names nothing.
        return errno is Enoent or Enotdir ? FileKind.Missing : null;
    }
}
