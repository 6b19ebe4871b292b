using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Quillmark.Bench;

/// <summary>
/// What runs the timed code: the runtime settings of this process against those the game's executable ships with
/// (its runtimeconfig beside ours), and whether the game's assemblies carry precompiled code. A bench in this
/// process prints it first, so a figure never comes from other JIT settings than the player's.
/// </summary>
internal static class RunSettings
{
    /// <summary>One line naming the settings; "DIFFERS" where one is not the game's.</summary>
    public static string Describe()
    {
        var parts = new List<string> { "managed (in-process, the game's assemblies)" };
        string app = Path.Combine(AppContext.BaseDirectory, "Quillmark.App.runtimeconfig.json");
        if (!File.Exists(app)) parts.Add("Quillmark.App.runtimeconfig.json missing: settings not checked");
        else
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(app));
            if (doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props))
                foreach (var p in props.EnumerateObject())
                {
                    string shipped = p.Value.ToString();
                    string ours = AppContext.GetData(p.Name)?.ToString() ?? "unset";
                    string name = p.Name.Replace("System.Runtime.", "", StringComparison.Ordinal);
                    parts.Add(string.Equals(shipped, ours, StringComparison.OrdinalIgnoreCase) ? $"{name}={ours}" : $"{name}={ours} DIFFERS (game: {shipped})");
                }
        }
        parts.Add("ReadyToRun " + (Precompiled("Quillmark.Engine.dll") && Precompiled("Quillmark.dll") && Precompiled("Jitter2.dll") ? "yes" : "NO (a Debug build?)"));
        parts.Add(System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC");
        return string.Join(", ", parts);
    }

    public static void Print(string bench) => Console.WriteLine($"{bench}: runs {Describe()}");

    static bool Precompiled(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, file);
        if (!File.Exists(path)) return false;
        using var s = File.OpenRead(path);
        using var pe = new PEReader(s);
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
