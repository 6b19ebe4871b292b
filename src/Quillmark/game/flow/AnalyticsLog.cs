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
    public const string FILE_NAME = "events.jsonl";
    public const string GAME_STARTED = "game_started";

    public static string FilePath => Path.Combine(Application.persistentDataPath, FILE_NAME);

    public static void GameStarted(string levelNumber) => Append(GAME_STARTED, levelNumber);

    public static void Append(string name, string parameter)
    {
        var line = JsonSerializer.Serialize(new Entry(DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture), name, parameter), EntryJson.Default.Entry);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (IOException e) { Log.Warning($"Analytics event not written: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Analytics event not written: {e.Message}"); }
    }

    internal sealed record Entry(string time, string name, string parameter);

    [JsonSerializable(typeof(Entry))]
    internal sealed partial class EntryJson : JsonSerializerContext;
}
