using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>The desktop window as the engine's platform.</summary>
public sealed class RaylibPlatform(string dataDirectory, SystemLanguage language) : IPlatform
{
    public string PersistentDataPath { get; } = dataDirectory;
    public RuntimePlatform Platform { get; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public SystemLanguage SystemLanguage { get; } = language;
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();
    public float Dpi => 96f * RL.GetWindowScaleDPI().X;
    // raylib's desktop backend has no rumble (SetGamepadVibration does nothing there), so a connected gamepad
    // cannot be pulsed either: say so rather than pretend.
    public bool SupportsVibration => false;
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; private set; } = 60;

    public void Vibrate()
    {
        // Where a later raylib backend rumbles, a connected pad gets a short pulse.
        if (RL.IsGamepadAvailable(0)) RL.SetGamepadVibration(0, 1f, 1f, 0.2f);
    }
    public void RequestQuit() => QuitRequested = true;
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
}

/// <summary>Mouse and keys from the window. Positions are turned to the engine's bottom-left origin.</summary>
public sealed class RaylibInput : IPlatformInput
{
    static readonly (Key key, KeyboardKey rl)[] s_keys = BuildKeys();

    public void Sample(InputFrame frame)
    {
        var p = RL.GetMousePosition();
        frame.mousePosition = new System.Numerics.Vector2(p.X, RL.GetScreenHeight() - p.Y);
        frame.mouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.mouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.mouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.mouseScrollDelta = new System.Numerics.Vector2(0, RL.GetMouseWheelMove());
        frame.mousePresent = true;
        frame.touchSupported = false;
        frame.touches.Clear();
        frame.acceleration = default;
        frame.deviceOrientation = DeviceOrientation.Portrait;
        frame.keys.Clear();
        foreach (var (key, rl) in s_keys)
            if (RL.IsKeyDown(rl)) frame.keys.Add(key);
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c < 0x10000) frame.typed.Add((char)c);
    }

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
