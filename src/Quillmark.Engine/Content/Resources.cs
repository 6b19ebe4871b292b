using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmark.Engine;

/// <summary>A text resource: a file's text and bytes.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
}

/// <summary>How a typed load ended, so a caller can tell a missing asset from one of another type.</summary>
public enum ResourceStatus { Loaded, Missing, WrongType, Unreadable, InvalidPath }

/// <summary>
/// Lets asset files name object templates: a string member becomes the registered <see cref="Template"/> of that
/// name (null, with a warning naming the file, when there is none), and a template is written back as its name.
/// </summary>
public sealed class TemplateNameConverter : JsonConverter<Template>
{
    [ThreadStatic] internal static string? t_path;

    public override Template? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("A template is named by a string.");
        var name = reader.GetString() ?? "";
        var t = Template.Find(name);
        if (t == null) Log.Warning($"Resource '{t_path ?? "?"}': no template named {LogText.Quote(name)}.");
        return t;
    }

    public override void Write(Utf8JsonWriter writer, Template value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
}

/// <summary>An asynchronous resource load; <see cref="asset"/> is set when done (null when missing).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? asset { get; internal set; }
}

/// <summary>
/// Resources by path (no extension) under content/Resources: text files as <see cref="TextAsset"/>,
/// and typed assets as JSON files deserialized into the asked type by the rules of <see cref="ContentJson"/>.
/// </summary>
public static class Resources
{
    static readonly string[] s_textExtensions = [".txt", ".csv", ".json", ".bytes", ".xml", ".md", ""];
    static readonly Dictionary<(string, Type), object> s_cache = new();

    /// <summary>No resource of the game is near this; a larger file (or a device in its place) is refused unread.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The folder paths resolve under; next to the executable by default.</summary>
    public static string Root { get; set; } = DefaultRoot;

    /// <summary>content/Resources next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        var status = TryLoad(path, type, out var asset, out var why);
        // A missing asset is an answer, not a fault: callers decide whether it matters.
        if (status is not (ResourceStatus.Loaded or ResourceStatus.Missing)) Log.Error(why);
        return asset;
    }

    /// <summary>Loads without logging and says how it went: missing, of another type, unreadable, or loaded.</summary>
    public static ResourceStatus TryLoad<T>(string path, out T? asset) where T : class
    {
        var status = TryLoad(path, typeof(T), out var o, out _);
        asset = o as T;
        return status;
    }

    static ResourceStatus TryLoad(string path, Type type, out object? asset, out string why)
    {
        asset = null;
        why = "";
        if (string.IsNullOrWhiteSpace(path) || !IsSafe(path))
        {
            why = $"Resource path '{path}' is not valid.";
            return ResourceStatus.InvalidPath;
        }
        if (s_cache.TryGetValue((path, type), out var cached)) { asset = cached; return ResourceStatus.Loaded; }
        var status = type == typeof(TextAsset) ? LoadText(path, out asset, out why) : LoadTyped(path, type, out asset, out why);
        if (asset != null) s_cache[(path, type)] = asset;
        return status;
    }

    /// <summary>Completes on the next frame at the earliest, like every asynchronous load.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest();
        req.m_complete = () => req.asset = Load<T>(path);
        EngineRuntime.Current.QueueOperation(req);
        return req;
    }

    public static void UnloadUnusedAssets() => s_cache.Clear();

    // Resource paths come from content and code; never let one climb out of the root.
    static bool IsSafe(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");

    static ResourceStatus LoadText(string path, out object? asset, out string why)
    {
        asset = null;
        why = "";
        foreach (var ext in s_textExtensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (!File.Exists(file)) continue;
            var bytes = SafeFile.TryRead(file, MaxFileBytes, out var error);
            if (bytes == null)
            {
                why = $"Resource '{path}' could not be read: {error}";
                return ResourceStatus.Unreadable;
            }
            asset = new TextAsset(Path.GetFileName(path), bytes);
            return ResourceStatus.Loaded;
        }
        return ResourceStatus.Missing;
    }

    static ResourceStatus LoadTyped(string path, Type type, out object? asset, out string why)
    {
        asset = null;
        why = "";
        var file = Path.Combine(Root, path + ".json");
        if (!File.Exists(file)) return ResourceStatus.Missing;
        var previous = TemplateNameConverter.t_path;
        TemplateNameConverter.t_path = path;
        try
        {
            var info = ContentJson.TypeInfo(type, out var unknown);
            if (info == null)
            {
                why = $"Resource '{path}' is not a {type.Name}: {unknown}.";
                return ResourceStatus.WrongType;
            }
            var bytes = SafeFile.TryRead(file, MaxFileBytes, out var error);
            if (bytes == null)
            {
                why = $"Resource '{path}' could not be read: {error}";
                return ResourceStatus.Unreadable;
            }
            var json = bytes.AsSpan();
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            if (!ContentJson.Check(json, ContentJson.Lenient, out var fault))
            {
                // The typed reader names the member a syntax fault is in; what it lets pass (a broken character) is named here.
                _ = JsonSerializer.Deserialize(json, info);
                why = $"Resource '{path}' is not a {type.Name}: malformed JSON at line {fault.Line}, byte {fault.Byte}: {fault.Reason}";
                return ResourceStatus.WrongType;
            }
            asset = JsonSerializer.Deserialize(json, info);
            if (asset != null) return ResourceStatus.Loaded;
            why = $"Resource '{path}' is not a {type.Name}: it holds null.";
            return ResourceStatus.WrongType;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            why = $"Resource '{path}' is not a {type.Name}: {Describe(e)}";
            return ResourceStatus.WrongType;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"Resource '{path}' could not be read: {e.Message}";
            return ResourceStatus.Unreadable;
        }
        finally { TemplateNameConverter.t_path = previous; }
    }

    /// <summary>
    /// One short line: the reader's own message quotes the rest of the file after a bad literal, so it is cut
    /// and the place is given from the exception's members.
    /// </summary>
    static string Describe(Exception e)
    {
        string msg = e.Message;
        int cut = msg.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        msg = msg.ReplaceLineEndings(" ");
        if (msg.Length > 160) msg = msg[..160] + "…";
        if (e is JsonException { LineNumber: long line } je)
            msg += $" (at {je.Path ?? "$"}, line {line + 1}, byte {(je.BytePositionInLine ?? 0) + 1})";
        // A member name may hold escaped control characters (a "\n" in a key): keep the line one line.
        return string.Create(msg.Length, msg, static (span, m) =>
        {
            for (int i = 0; i < m.Length; i++) span[i] = char.IsControl(m[i]) ? '?' : m[i];
        });
    }
}
