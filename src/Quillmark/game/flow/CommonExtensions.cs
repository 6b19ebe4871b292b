using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Small operations the game code shares: a range test, the development log, vibration, animator state and the fade-then-load scene change.</summary>
public static class CommonExtensions
{
    /// <summary>min ≤ val &lt; max.</summary>
    public static bool Between(float val, float min, float max) => min <= val && val < max;

    /// <summary>A development hook: the shipped game writes nothing.</summary>
    public static void DebugLog(string message) => _ = message;

    /// <summary>One vibration pulse, only when the player has vibration on and the device can vibrate.</summary>
    public static void Vibrate()
    {
        if (!GameSaveData.LoadVibrationFlag()) return;
        DeviceVibration.Pulse();
    }

    /// <summary>Whether the layer's current state, or the state it is moving into, has this name.</summary>
    public static bool isPlayingState(Animator? animator, int layer, string name)
    {
        if (animator == null) return false;
        int hash = Animator.StringToHash(name);
        if (animator.GetCurrentAnimatorStateInfo(layer).shortNameHash == hash) return true;
        return animator.IsInTransition(layer) && animator.GetNextAnimatorStateInfo(layer).shortNameHash == hash;
    }

    /// <summary>Fades to black over fadeTime seconds, then replaces every scene with the named one.</summary>
    public static IEnumerator<Wait?> LoadScene(string name, float fadeTime)
    {
        var fade = FadeManager.instance;
        if (fade != null)
        {
            fade.fadeColor = new Color(0f, 0f, 0f, fade.fadeColor.a);
            fade.FadeOut(fadeTime);
        }
        yield return null;
        while (fade != null && fade.IsFading()) yield return null;
        yield return SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
    }
}

/// <summary>
/// Where a vibration reaches the device. The engine has no public vibration call yet; until it does a pulse
/// is counted here so the setting's effect can still be seen.
/// </summary>
public static class DeviceVibration
{
    public static int pulses { get; private set; }

    public static void Pulse() => pulses++;
}
