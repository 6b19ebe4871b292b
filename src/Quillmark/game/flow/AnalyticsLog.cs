using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The analytics seam: game-started events go to a local JSON-lines file (events.jsonl in the data
/// directory), one object per line with time, name and parameter. Nothing leaves the machine.
/// </summary>
public static partial class AnalyticsLog
{
    public static readonly string FILE_NAME = DataDirectory.Events.Name;
    public const string GAME_STARTED = "game_started";
    /// <summary>The file before the current one: at most two files of <see cref="MAX_BYTES"/> are ever kept.</summary>
    public static readonly string OLD_FILE_NAME = DataDirectory.OldEvents.Name;
    /// <summary>Some two thousand events; beyond it the file starts afresh and the previous one is kept beside.</summary>
    public const long MAX_BYTES = 256 * 1024;

    public static string FilePath => DataDirectory.Current.EventsPath;

    public static void GameStarted(string levelNumber) => Append(GAME_STARTED, levelNumber);

    public static void Append(string name, string parameter)
    {
        var line = JsonSerializer.Serialize(new Entry(DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture), name, parameter), EntryJson.Default.Entry);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            // An append follows a link and blocks on a pipe: only the game's own plain file takes events.
            if (info.LinkTarget != null || SafeFile.Kind(FilePath, followLinks: false) is FileKind.Directory or FileKind.Other)
            {
                Log.Warning($"Analytics event not written: {FilePath} is not a regular file of the game's own; it is left alone.");
                return;
            }
            if (info.Exists && info.Length >= MAX_BYTES) File.Move(FilePath, DataDirectory.Current.OldEventsPath, overwrite: true);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (IOException e) { Log.Warning($"Analytics event not written: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Analytics event not written: {e.Message}"); }
    }

    internal sealed record Entry(string time, string name, string parameter);

    [JsonSerializable(typeof(Entry))]
    internal sealed partial class EntryJson : JsonSerializerContext;
}
