using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// A small window with one message, for a copy of the game that will not start (started from a menu, its
/// stderr is seen by nobody). It closes on a key, a click, the window's close button, or after
/// <paramref name="maxFrames"/> frames when that is given.
/// </summary>
public static class NoticeWindow
{
    public static void Show(string title, string heading, string body, int maxFrames = 0)
    {
        const int W = 560, H = 300;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
            RL.InitWindow(W, H, title);
            if (!RL.IsWindowReady()) return;
            RL.SetTargetFPS(30);
            var codepoints = (heading + body + "Press any key or click to close.").EnumerateRunes().Select(r => r.Value).Append(' ').Distinct().ToArray();
            string fonts = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
            Font bold = Load(Path.Combine(fonts, "Mplus1-Bold.otf"), 30, codepoints), regular = Load(Path.Combine(fonts, "Mplus1-Regular.otf"), 22, codepoints);
            var paper = new Raylib_cs.Color(247, 242, 230, 255);
            var ink = new Raylib_cs.Color(28, 41, 82, 255);
            var soft = new Raylib_cs.Color(48, 66, 120, 255);
            var accent = new Raylib_cs.Color(227, 77, 61, 255);
            var lines = Wrap(regular, body, 22, W - 80);
            for (int frame = 0; !RL.WindowShouldClose() && (maxFrames <= 0 || frame < maxFrames); frame++)
            {
                if (frame > 3 && (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(MouseButton.Left))) break;
                RL.BeginDrawing();
                RL.ClearBackground(paper);
                RL.DrawRectangle(0, 0, W, 10, accent);
                RL.DrawTextEx(bold, heading, new Vector2(40, 40), 30, 0, ink);
                float y = 96;
                foreach (var line in lines)
                {
                    RL.DrawTextEx(regular, line, new Vector2(40, y), 22, 0, soft);
                    y += 30;
                }
                RL.DrawTextEx(regular, "Press any key or click to close.", new Vector2(40, H - 50), 20, 0, accent);
                RL.EndDrawing();
            }
            RL.UnloadFont(bold);
            RL.UnloadFont(regular);
            RL.CloseWindow();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // No window can be had here: the line on stderr and in the log has said it.
        }
    }

    static Font Load(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path)) return RL.GetFontDefault();
        var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static List<string> Wrap(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RL.MeasureTextEx(font, next, size, 0).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
