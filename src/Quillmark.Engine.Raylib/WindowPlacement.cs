using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The window's size, position and fullscreen state between runs, kept as a small JSON file in the data
/// directory. Size and position are those of the windowed state, so leaving fullscreen returns there.
/// </summary>
public sealed record WindowPlacement
{
    public const string FILE_NAME = "window.json";
    /// <summary>Below this the arena and its buttons are too small to play.</summary>
    public const int MIN_WIDTH = 270, MIN_HEIGHT = 480;

    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public bool Fullscreen { get; init; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FILE_NAME);

    /// <summary>
    /// The remembered placement, or null when there is none or it cannot be used; a damaged file gets one
    /// line in <paramref name="problem"/> and is left as it is until the next write replaces it.
    /// </summary>
    public static WindowPlacement? Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            if (p == null || p.Width < MIN_WIDTH || p.Height < MIN_HEIGHT || p.Width > 16384 || p.Height > 16384)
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

    /// <summary>Writes beside and renames over, so a crash mid-write keeps the old file; false and a log line on failure.</summary>
    public bool Save(string path)
    {
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window settings '{path}' could not be written: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}

// Made at build time: reflection-based JSON would cost the start some 40 ms before the window can open.
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
