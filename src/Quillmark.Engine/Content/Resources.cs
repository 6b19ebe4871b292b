using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmark.Engine;

/// <summary>A text resource: a file's text and bytes.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? bytes.AsSpan(3) : bytes);
}

/// <summary>An asynchronous resource load; <see cref="asset"/> is set when done (null when missing).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? asset { get; internal set; }
}

/// <summary>
/// Resources by path (no extension) under content/Resources: text files as <see cref="TextAsset"/>,
/// and typed assets as JSON files deserialized into the asked type.
/// </summary>
public static class Resources
{
    static readonly string[] s_textExtensions = [".txt", ".csv", ".json", ".bytes", ".xml", ".md", ""];
    static readonly Dictionary<(string, Type), object> s_cache = new();

    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The folder paths resolve under; next to the executable by default.</summary>
    public static string Root { get; set; } = DefaultRoot;

    /// <summary>content/Resources next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path) || !IsSafe(path))
        {
            Log.Error($"Resource path '{path}' is not valid.");
            return null;
        }
        if (s_cache.TryGetValue((path, type), out var cached)) return cached;
        var loaded = type == typeof(TextAsset) ? LoadText(path) : LoadTyped(path, type);
        if (loaded != null) s_cache[(path, type)] = loaded;
        return loaded;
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

    static TextAsset? LoadText(string path)
    {
        foreach (var ext in s_textExtensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (!File.Exists(file)) continue;
            try { return new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file)); }
            catch (IOException e) { Log.Error($"Resource '{path}' could not be read: {e.Message}"); return null; }
            catch (UnauthorizedAccessException e) { Log.Error($"Resource '{path}' could not be read: {e.Message}"); return null; }
        }
        return null;
    }

    static object? LoadTyped(string path, Type type)
    {
        var file = Path.Combine(Root, path + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            using var stream = File.OpenRead(file);
            return JsonSerializer.Deserialize(stream, type, s_json);
        }
        catch (JsonException e)
        {
            Log.Error($"Resource '{path}' is not a {type.Name}: {Describe(e)}");
            return null;
        }
        catch (NotSupportedException e)
        {
            Log.Error($"Resource '{path}' is not a {type.Name}: {e.Message}");
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// One short line: the reader's own message quotes the rest of the file after a bad literal, so it is cut
    /// and the place is given from the exception's members.
    /// </summary>
    static string Describe(JsonException e)
    {
        string msg = e.Message;
        int cut = msg.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        msg = msg.ReplaceLineEndings(" ");
        if (msg.Length > 160) msg = msg[..160] + "…";
        if (e.LineNumber is long line)
            msg += $" (at {e.Path ?? "$"}, line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1})";
        return msg;
    }
}
