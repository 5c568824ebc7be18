using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TapeRunner.Engine;

/// <summary>
/// Reads the files the game keeps its data in, and nothing that only sits where one should be: a named pipe
/// would wait for a writer for ever and a device would never end. Only regular files are read (a link to one is
/// fine), and only up to a size, so a huge or endless file is a message naming it instead of a hang or an
/// out-of-memory.
/// </summary>
public static class RegularFile
{
    /// <summary>The bytes of <paramref name="path"/>; an <see cref="IOException"/> naming it when it is not a regular file or is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = Open(path);
        if (RandomAccess.GetLength(handle) > maxBytes) throw TooLarge(path, maxBytes);

        // Read on to the end rather than trusting the size: the file may have grown since.
        using var content = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        long offset = 0;
        while (true)
        {
            int read = RandomAccess.Read(handle, chunk, offset);
            if (read == 0) break;
            offset += read;
            if (offset > maxBytes) throw TooLarge(path, maxBytes);
            content.Write(chunk, 0, read);
        }
        return content.ToArray();
    }

    internal enum Entry { Missing, Regular, Link, Other }

    /// <summary>What the name itself is, a link not followed.</summary>
    internal static Entry Lookup(string path)
    {
        if (CanCheckTheType)
        {
            byte[] status = new byte[256];
            try
            {
                if (SysStatx(CurrentFolder, path, NoFollow, StatxType, status) != 0)
                    return Marshal.GetLastPInvokeError() == NoEntry ? Entry.Missing : Entry.Other;
                return (BitConverter.ToUInt16(status, StatxModeOffset) & TypeMask) switch
                {
                    RegularType => Entry.Regular,
                    LinkType => Entry.Link,
                    _ => Entry.Other,
                };
            }
            catch (EntryPointNotFoundException)
            {
                // Told from the names below instead.
            }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return Entry.Link;
        if (info.Exists) return Entry.Regular;
        return Directory.Exists(path) ? Entry.Other : Entry.Missing;
    }

    private static IOException TooLarge(string path, int maxBytes) =>
        new($"'{path}' is larger than {Megabytes(maxBytes)}, the most such a file may hold");

    private static string Megabytes(int bytes) =>
        bytes % (1024 * 1024) == 0
            ? (bytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB"
            : bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    private static SafeFileHandle Open(string path)
    {
        if (!CanCheckTheType) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        // Without O_NONBLOCK the open itself would wait for a pipe's writer, before any check could run.
        int fd = SysOpen(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // The type of what was opened, not of what the name pointed at a moment before.
            string? kind = KindOf(fd);
            if (kind is not null) throw new IOException($"'{path}' is not a regular file but {kind}");
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        return handle;
    }

    /// <summary>Null for a regular file (or when the type cannot be told), else what the file is.</summary>
    private static string? KindOf(int fd)
    {
        byte[] status = new byte[256];
        try
        {
            if (SysStatx(fd, "", EmptyPath, StatxType, status) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library without statx: the size limit still bounds what is read
        }
        int mode = BitConverter.ToUInt16(status, StatxModeOffset) & TypeMask;
        return mode switch
        {
            RegularType => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "a special file",
        };
    }

    private static Exception OpenError(string path, int errno)
    {
        string reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            NoEntry => new FileNotFoundException($"Could not find file '{path}': {reason}", path),
            NotADirectory => new DirectoryNotFoundException($"Could not find a part of the path '{path}': {reason}"),
            PermissionDenied or NotPermitted or IsADirectory => new UnauthorizedAccessException($"Access to the path '{path}' is denied: {reason}"),
            _ => new IOException($"'{path}' cannot be opened: {reason}"),
        };
    }

    // The flag values and the statx layout below are those of Linux on x64 and arm64.
    private static bool CanCheckTheType =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const int NoFollow = 0x100;
    private const int CurrentFolder = -100;
    private const int LinkType = 0xA000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NotPermitted = 1;
    private const int NoEntry = 2;
    private const int PermissionDenied = 13;
    private const int NotADirectory = 20;
    private const int IsADirectory = 21;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] status);
}
