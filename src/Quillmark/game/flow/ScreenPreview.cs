using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Developer scenes that open one of the game's windows over the Game scene, to look at them in the real
/// window ("Preview_Result", "Preview_GameOver", "Preview_Manual", "Preview_Wave", "Preview_Hud").
/// Not reached from the game. It drives the flow, so it lives with the flow.
/// </summary>
public sealed class ScreenPreview : MonoBehaviour
{
    public static readonly string[] Names = ["Result", "GameOver", "Manual", "Wave", "Hud", "Settings", "Pause"];

    public string m_window = "";
    bool m_done;

    public static void Register()
    {
        foreach (var n in Names)
        {
            string name = n;
            SceneManager.Register("Preview_" + name, scene =>
            {
                GameSceneBuilder.Build(scene);
                new GameObject(nameof(ScreenPreview)).AddComponent<ScreenPreview>().m_window = name;
            });
        }
    }

    protected override void Update()
    {
        if (m_done || GameManager.Instance is not { } gm || GameObject.FindObjectOfType<TapToStart>() is not { } tap) return;
        m_done = true;
        gm.CloseTapToStart();
        Destroy(tap.gameObject);
        BaseSystem.FadeManager.instance?.FadeIn(0f);
        switch (m_window)
        {
            case "Result": gm.MoveSequence(GameManager.Sequence.Result); break;
            case "GameOver": gm.ShowContinue(); break;
            case "Manual": gm.OnManualBtn(); break;
            case "Wave":
                var go = GameObject.Instantiate(gm.m_waveWindowTemplate!, gm.m_canvas);
                var stage = StageManager.Instance;
                gm.StartTask(go.GetComponent<WaveWindow>()!.OutputWave(gm.currentStageIndex, stage?.m_currentWaveIndex ?? 0, stage?.waveNum ?? 1, stage != null ? stage.CoCreateEnemy : null));
                break;
            case "Settings": SettingsWindow.Open(); break;
            case "Pause": DesktopPause.Instance?.Pause(); break;
            case "Hud":
                // Short of the cheapest gimmick: the offer of more money comes up beside the flash.
                gm.money = System.Math.Max(0, gm.cheapestGimmickPrice - 5);
                gm.NoMoney();
                break;
        }
    }
}
