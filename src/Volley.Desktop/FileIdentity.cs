using System.Runtime.InteropServices;

namespace Volley.Desktop;

/// <summary>
/// Which file a path names as the file system knows it: its device and its number there. Two
/// names of one file (hard links) have one identity, however far apart they stand.
/// </summary>
internal static partial class FileIdentity
{
    /// <summary>The identity of the file <paramref name="path"/> leads to, or null when there is none or this system cannot tell.</summary>
    public static (ulong Device, ulong Number)? Of(string path)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        // The file's status as the C library gives it: 144 bytes on x86-64, 128 on arm64, the
        // device and the file's number first on both.
        Span<byte> status = stackalloc byte[256];
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToUInt64(status), BitConverter.ToUInt64(status[8..]));
    }

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, Span<byte> status);
}
