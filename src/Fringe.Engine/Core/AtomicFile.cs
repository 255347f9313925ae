using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Fringe.Engine.Core;

/// <summary>
/// Writes files so that a crash at any moment leaves either the old file or the new one, whole:
/// write a temporary file beside the target, flush it to disk, rename it over the target, then
/// flush the folder so the rename itself survives a power cut.
/// </summary>
public static partial class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>Test seam: runs after the temporary file is written and flushed, before the rename.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Test seam: runs with the folder's path once the folder has been flushed after a rename.</summary>
    internal static Action<string>? FolderFlushed;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. Failures throw
    /// <see cref="IOException"/> naming <paramref name="path"/> (never the temporary file), and leave
    /// no temporary file behind.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder, not a file");
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TemporaryNameFor(full);
        try
        {
            // Unbuffered: the bytes are written in one call anyway.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            // The temporary name means nothing to whoever reads the message: speak of the target.
            throw new IOException(e.Message.Replace(tmp, full, StringComparison.Ordinal), e);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        if (!string.IsNullOrEmpty(dir) && FlushFolder(dir)) FolderFlushed?.Invoke(dir);
    }

    /// <summary>
    /// Deletes the temporary files that writes into <paramref name="folder"/> left behind when their
    /// process was killed. Files of processes still running are kept: they may be mid-write.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, "*" + TemporarySuffix).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string file in candidates)
        {
            if (!TryOwner(file, out int pid) || IsRunning(pid)) continue;
            if (TryDelete(file)) removed++;
        }
        if (removed > 0) Log.Info($"removed {removed} temporary files of interrupted writes from '{folder}'");
        return removed;
    }

    internal static string TemporaryNameFor(string full)
        => full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TemporarySuffix;

    // "name.<pid>.tmp": the writer's process id sits between the last two dots.
    private static bool TryOwner(string file, out int pid)
    {
        pid = 0;
        string name = Path.GetFileName(file)[..^TemporarySuffix.Length];
        int dot = name.LastIndexOf('.');
        return dot > 0 && int.TryParse(name.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    // ------------------------------------------------------------------ folder flush

    /// <summary>Flushes a folder's entries to disk (where the system allows it); true when it did.</summary>
    internal static bool FlushFolder(string dir)
    {
        // Windows commits a rename with the file system's own journal; folders cannot be opened there.
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = Open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
