using System.Globalization;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The windows one play of the stage opens over the arena: the manual, the game over and the result. It makes
/// them from the scene's templates, hands each the run's holds and knows whether each is up. Its routines run on
/// the game manager, so they keep their place in the frame.
/// </summary>
public sealed class GameWindows(GameManager owner)
{
    FrameTask? m_coManual, m_coGameOver;
    ManualWindow? m_manual;
    ResultWindow? m_result;
    GameOverWindow? m_gameOver;

    /// <summary>The manual window while it is open or opening.</summary>
    public ManualWindow? manual => m_manual is { IsDestroyed: false } w ? w : null;
    public ResultWindow? result => m_result is { IsDestroyed: false } w ? w : null;
    /// <summary>The game-over window from its opening until a continue closes it.</summary>
    public GameOverWindow? gameOver => m_gameOver;
    public bool isGameOverOpening => m_coGameOver != null;

    /// <summary>Opens the manual; its hold is taken with the press, and the window lets go of it when it has closed.</summary>
    public void OpenManual()
    {
        owner.holds.Take(Hold.Manual);
        m_coManual = Run(CoOpenManual());
    }

    IEnumerator<Wait?> CoOpenManual()
    {
        var go = GameObject.Instantiate(owner.m_manualWindowTemplate!, owner.m_canvas);
        m_manual = go.GetComponent<ManualWindow>();
        if (m_manual != null)
        {
            m_manual.m_holds = owner.holds;
            yield return owner.StartTask(m_manual.FadeIn());
        }
        else owner.holds.Release(Hold.Manual);
        m_coManual = null;
    }

    /// <summary>Opens the game-over window (the king's fall) unless it is already opening.</summary>
    public void OpenGameOver(int stageIndex)
    {
        if (m_coGameOver != null) return;
        m_coGameOver = Run(CoOpenGameOver(stageIndex));
    }

    IEnumerator<Wait?> CoOpenGameOver(int stageIndex)
    {
        if (owner.m_gameOverWindowTemplate != null)
        {
            var go = GameObject.Instantiate(owner.m_gameOverWindowTemplate);
            m_gameOver = go.GetComponent<GameOverWindow>();
            if (m_gameOver != null)
            {
                m_gameOver.m_fellRightAfterGrace = owner.fellRightAfterGrace;
                m_gameOver.m_onContinue = owner.OnContinue;
            }
            GameEvents.Raise(GameEvents.GAME_OVER, (stageIndex + 1).ToString(CultureInfo.InvariantCulture));
            TheatreSeam.Ended("gameOver");
            if (m_gameOver != null) yield return owner.StartTask(m_gameOver.FadeIn());
        }
        m_coGameOver = null;
    }

    /// <summary>The continue closes the game-over window.</summary>
    public void CloseGameOver()
    {
        if (m_gameOver is { IsDestroyed: false } window) Component.Destroy(window.gameObject);
        m_gameOver = null;
        owner.holds.Release(Hold.GameOver);
    }

    /// <summary>Makes the result window over the result canvas; null when the scene has no result template.</summary>
    public ResultWindow? CreateResult()
    {
        if (owner.m_resultWindowTemplate == null) return null;
        var go = GameObject.Instantiate(owner.m_resultWindowTemplate, owner.m_resultCanvas);
        m_result = go.GetComponent<ResultWindow>();
        if (m_result != null) m_result.m_onNext = MoveOnFromClear;
        return m_result;
    }

    // Next on a campaign stage's clear: a stage chosen from outside chose only where play began, so from here on
    // the save leads, as in normal play; a stage picked again goes on to the one after it.
    static void MoveOnFromClear()
    {
        GameManager.FixedStageOverride = null;
        if (StagePick.Picked is int picked) StagePick.MoveOn(picked);
    }

    FrameTask? Run(IEnumerator<Wait?> routine)
    {
        var task = owner.StartTask(routine);
        return task.IsRunning ? task : null;
    }
}
