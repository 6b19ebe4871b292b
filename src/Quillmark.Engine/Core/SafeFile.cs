using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Quillmark.Engine;

/// <summary>What a path names, as the file system sees it.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The one way the game writes a whole file and reads an outside one: a write goes to a fresh temporary file
/// beside the target (created by the call that refuses an existing path, so a planted link is never followed),
/// is forced to disk and renamed over the target; a read refuses what is not a regular file and counts the
/// bytes as they arrive, so a device or a pipe can neither hang nor exhaust the game.
/// </summary>
public static unsafe class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> all or nothing; false and one line on failure.
    /// <paramref name="beforeCommit"/> runs between the write and the rename (tests inject faults there).
    /// With <paramref name="throughLink"/> a symbolic link at the path is kept and the file it leads to is
    /// replaced (the temporary made beside that file, still fresh); without it the link itself is replaced.
    /// <paramref name="makeFolder"/> makes the file's folder first.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error, Action<Stream>? beforeCommit = null, bool throughLink = false, bool makeFolder = false)
    {
        error = null;
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (throughLink && new FileInfo(full).LinkTarget != null) full = RealPath(full);
            var dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir)) { error = "has no folder"; return false; }
            if (makeFolder) Directory.CreateDirectory(dir);
            if (Kind(full, followLinks: false) is var kind && kind is FileKind.Directory or FileKind.Other)
            {
                error = kind == FileKind.Directory ? "is a directory" : "is not a regular file (a device, pipe or socket); it is left alone";
                return false;
            }
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()}.tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                beforeCommit?.Invoke(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; null and one line ("no such file",
    /// "is a directory", "too large ...") otherwise.
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? error)
    {
        using var fs = TryOpenRead(path, out error);
        if (fs == null) return null;
        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[81920];
            for (int n; (n = fs.Read(buffer)) > 0;)
            {
                if (ms.Length + n > maxBytes)
                {
                    error = $"too large (more than {maxBytes} bytes)";
                    return null;
                }
                ms.Write(buffer, 0, n);
            }
            return ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Keeps a copy of a damaged file beside it before it is replaced: "NAME.damaged", then ".damaged.2",
    /// ".damaged.3"..., so a later damage never replaces an earlier copy; the oldest beyond <paramref name="keep"/>
    /// go. Only a regular file's own bytes are copied (a link to a device would copy for ever). The copy's path,
    /// or null when none could be kept.
    /// </summary>
    public static string? KeepDamagedCopy(string path, int keep)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            string baseName = Path.GetFileName(path) + ".damaged";
            var numbers = new List<(int N, string File)>();
            foreach (var f in Directory.GetFiles(dir, baseName + "*"))
            {
                string rest = Path.GetFileName(f)[baseName.Length..];
                if (rest.Length == 0) numbers.Add((1, f));
                else if (rest[0] == '.' && int.TryParse(rest.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 1) numbers.Add((n, f));
            }
            int next = numbers.Count == 0 ? 1 : numbers.Max(x => x.N) + 1;
            string copy = Path.Combine(dir, next == 1 ? baseName : baseName + "." + next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Kind(path, followLinks: true) != FileKind.Regular) return null;
            // A fresh name, made by the call that refuses an existing one: nothing planted there is followed.
            File.Copy(path, copy, overwrite: false);
            foreach (var (n, f) in numbers)
                if (n <= next - keep) File.Delete(f);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The UTF-8 text of a regular file of at most <paramref name="maxBytes"/> (a byte-order mark at its start dropped); null and one line otherwise.</summary>
    public static string? TryReadText(string path, long maxBytes, out string? error)
    {
        var bytes = TryRead(path, maxBytes, out error);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// A regular file opened to read from its start, for a reader that takes only its head (a recording's
    /// header); null and one line as <see cref="TryRead"/> gives for a device, a pipe or a folder. The caller bounds what it reads.
    /// </summary>
    public static FileStream? TryOpenRead(string path, out string? error)
    {
        error = null;
        try
        {
            switch (Kind(path, followLinks: true))
            {
                case FileKind.Missing: error = "no such file"; return null;
                case FileKind.Directory: error = "is a directory, not a file"; return null;
                case FileKind.Other: error = "is not a regular file (a device, pipe or socket)"; return null;
            }
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// What the path names. Without <paramref name="followLinks"/> a symbolic link counts as a regular file: a
    /// rename replaces the link itself, never what it points at.
    /// </summary>
    public static FileKind Kind(string path, bool followLinks)
    {
        if (StatxMode(path, followLinks) is uint mode)
        {
            const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
            uint type = mode & S_IFMT;
            return type switch
            {
                0 => FileKind.Missing,
                S_IFREG or S_IFLNK => FileKind.Regular,
                S_IFDIR => FileKind.Directory,
                _ => FileKind.Other,
            };
        }
        // Elsewhere the base library's view: devices are rare outside Linux, and reads are capped all the same.
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The path with every symbolic link of its folders resolved (the last part too, when
    /// <paramref name="resolveLast"/>), so two spellings of one place compare equal.
    /// </summary>
    public static string RealPath(string path, bool resolveLast = true)
    {
        var full = Path.GetFullPath(path);
        string? root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root)) return full;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0, hops = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            bool last = i == parts.Length - 1;
            if (!last || resolveLast)
            {
                try
                {
                    var info = new FileInfo(next);
                    if (info.LinkTarget != null && hops++ < 40 && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    {
                        next = RealPath(target.FullName);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies inside it (both real paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        folder = Path.TrimEndingDirectorySeparator(folder);
        return path.Equals(folder, cmp) || path.StartsWith(folder + Path.DirectorySeparatorChar, cmp);
    }

    // statx has one layout on every Linux architecture (stx_mode is a 16-bit field at byte 28), unlike stat.
    static nint s_statx = -1;

    static uint? StatxMode(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (s_statx == -1)
            s_statx = NativeLibrary.TryLoad("libc.so.6", Assembly.GetExecutingAssembly(), null, out var libc) && NativeLibrary.TryGetExport(libc, "statx", out var f) ? f : 0;
        if (s_statx == 0) return null;
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1;
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        byte* buffer = stackalloc byte[256];
        int rc;
        fixed (byte* p = name)
            rc = ((delegate* unmanaged<int, byte*, int, uint, byte*, int>)s_statx)(AT_FDCWD, p, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer);
        if (rc != 0) return 0; // gone or unreachable: missing as far as we are concerned
        return *(ushort*)(buffer + 28);
    }
}
