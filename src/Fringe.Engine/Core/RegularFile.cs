using System.Runtime.InteropServices;

namespace Fringe.Engine.Core;

/// <summary>
/// Opening files whose path comes from settings, saves or the player: only regular files are
/// opened (a named pipe or a device would block or never end), and reads are bounded.
/// Every refusal is an <see cref="IOException"/> that names the path and says what it is.
/// </summary>
public static unsafe partial class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading after checking that it is a regular file.</summary>
    public static FileStream OpenRead(string path)
    {
        string? fault = Check(path);
        if (fault != null) throw new IOException($"'{Printable(path)}' {fault}");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using FileStream fs = OpenRead(path);
        long length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text (UTF-8, or as its byte-order mark says) of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Null when <paramref name="path"/> names an existing regular file, else what it is instead.</summary>
    public static string? Check(string path)
    {
        if (string.IsNullOrEmpty(path)) return "is an empty name";
        foreach (char c in path)
            if (char.IsControl(c)) return "has a control character in its name";
        if (Directory.Exists(path)) return "is a folder, not a file";
        if (!File.Exists(path)) return "does not exist";
        return Kind(path) switch
        {
            FileKind.Regular or FileKind.Unknown => null,
            FileKind.Pipe => "is a named pipe, not a regular file",
            FileKind.Device => "is a device, not a regular file",
            _ => "is not a regular file",
        };
    }

    /// <summary><paramref name="text"/> with control characters shown as \uXXXX, safe to put in a log line.</summary>
    public static string Printable(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsControl(c)) continue;
            var sb = new System.Text.StringBuilder(text.Length + 8);
            foreach (char d in text) sb.Append(char.IsControl(d) ? $"\\u{(int)d:x4}" : d);
            return sb.ToString();
        }
        return text;
    }

    private enum FileKind { Unknown, Regular, Pipe, Device, Other }

    // The type of a file without opening it: opening a pipe waits for a writer.
    private static FileKind Kind(string path)
    {
        if (!OperatingSystem.IsLinux()) return FileKind.Unknown;
        byte* buf = stackalloc byte[256]; // struct statx
        try
        {
            if (Statx(-100 /* AT_FDCWD */, path, 0, 0x1 /* STATX_TYPE */, buf) != 0) return FileKind.Unknown;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Unknown;
        }
        int mode = *(ushort*)(buf + 28) & 0xF000; // stx_mode, S_IFMT
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            _ => FileKind.Other,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
