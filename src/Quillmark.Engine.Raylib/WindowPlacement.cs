using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The window's size, position and fullscreen state between runs, kept as a small JSON file in the data
/// directory. Size and position are those of the windowed state, so leaving fullscreen returns there.
/// </summary>
public sealed record WindowPlacement
{
    public static readonly string FILE_NAME = DataDirectory.Window.Name;
    /// <summary>Below this the arena and its buttons are too small to play.</summary>
    public const int MIN_WIDTH = 270, MIN_HEIGHT = 480;
    /// <summary>No monitor is larger; the window is fitted to the real one as it opens.</summary>
    public const int MAX_SIZE = 16384;
    /// <summary>A placement is some sixty bytes.</summary>
    const long MAX_FILE_BYTES = 64 * 1024;

    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public bool Fullscreen { get; init; }

    public static string PathIn(string dataDirectory) => new DataDirectory(dataDirectory).WindowPath;

    /// <summary>
    /// The remembered placement, or null when there is none or it cannot be used; a damaged file gets one
    /// line in <paramref name="problem"/> and is left as it is until the next write replaces it.
    /// </summary>
    public static WindowPlacement? Load(string path, out string? problem)
    {
        problem = null;
        if (SafeFile.Kind(path, followLinks: true) == FileKind.Missing) return null;
        try
        {
            var bytes = SafeFile.TryRead(path, MAX_FILE_BYTES, out var readError);
            if (bytes == null)
            {
                problem = $"Window settings '{path}' could not be read ({readError}); the default window is used.";
                return null;
            }
            if (bytes.Length > 0 && !ContentJson.Check(bytes, default, out var fault))
            {
                problem = $"Window settings '{path}' could not be read (line {fault.Line}: {fault.Reason}); the default window is used.";
                return null;
            }
            var p = bytes.Length == 0 ? null : JsonSerializer.Deserialize(bytes, WindowPlacementJson.Default.WindowPlacement);
            if (p == null || p.Width < MIN_WIDTH || p.Height < MIN_HEIGHT || p.Width > MAX_SIZE || p.Height > MAX_SIZE)
            {
                problem = $"Window settings '{path}' hold no usable size; the default window is used.";
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"Window settings '{path}' could not be read ({e.GetType().Name}); the default window is used.";
            return null;
        }
    }

    /// <summary>
    /// This placement made to fit a monitor (its top-left corner and size): shrunk, keeping its shape, to the
    /// monitor, never below the playable minimum, and moved so that it lies on the monitor. A window asked for
    /// by size and one remembered are fitted alike.
    /// </summary>
    public WindowPlacement FitTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int w = Math.Max(1, Width), h = Math.Max(1, Height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return this with { Width = Math.Max(w, MIN_WIDTH), Height = Math.Max(h, MIN_HEIGHT) };
        double k = Math.Min(1.0, Math.Min(monitorWidth / (double)w, monitorHeight / (double)h));
        if (k < 1.0)
        {
            w = (int)(w * k);
            h = (int)(h * k);
        }
        w = Math.Max(w, MIN_WIDTH);
        h = Math.Max(h, MIN_HEIGHT);
        int x = Math.Clamp(X, monitorX, Math.Max(monitorX, monitorX + monitorWidth - w));
        int y = Math.Clamp(Y, monitorY, Math.Max(monitorY, monitorY + monitorHeight - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>Writes beside and renames over, so a crash mid-write keeps the old file; false and a log line on failure.</summary>
    public bool Save(string path)
    {
        string? error;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (SafeFile.TryWrite(path, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement), out error)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        Log.Warning($"Window settings '{path}' could not be written: {error}");
        return false;
    }
}

// Made at build time: reflection-based JSON would cost the start some 40 ms before the window can open.
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
