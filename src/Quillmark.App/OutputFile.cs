using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// A file an option asks the game to write (--report, --screenshot). The same check runs before the run and
/// again at the write, so what passed at the start is what is written at the end: never a directory, a device
/// or a pipe, never the save, the window file or anything else the game keeps in its data directory.
/// </summary>
internal static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot take an output, or null when it can.</summary>
    public static string? Check(string path, string dataDirectory)
    {
        try
        {
            var full = Path.GetFullPath(path);
            string name = Path.GetFileName(full);
            if (name.Length == 0) return "needs a file name";
            if (IsOwned(full, dataDirectory))
                return "is one of the game's own files in its data directory; choose another path";
            switch (SafeFile.Kind(full, followLinks: false))
            {
                case FileKind.Directory: return "is a directory";
                case FileKind.Other: return "is not a regular file (a device, pipe or socket); it is left alone";
            }
            var dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir) || SafeFile.Kind(dir, followLinks: true) != FileKind.Directory) return "its folder does not exist";
            // A fresh file in the folder tells whether the write at the end can be made there.
            using (new FileStream(Path.Combine(dir, $".{name}.{Guid.NewGuid():N}.check.tmp"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot be written: {e.Message}";
        }
    }

    /// <summary>Checks again and writes all or nothing; false with one line in <paramref name="error"/>.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, string dataDirectory, out string? error)
    {
        error = Check(path, dataDirectory);
        return error == null && SafeFile.TryWrite(path, bytes, out error);
    }

    /// <summary>Whether the path is one of the files or folders the data directory's owner names.</summary>
    public static bool IsOwned(string path, string dataDirectory) => new DataDirectory(dataDirectory).Owns(path);
}
