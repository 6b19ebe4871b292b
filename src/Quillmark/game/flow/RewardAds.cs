using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The one rewarded-ad flow, for the get-money offer and the continue: with the playing sounds paused, the ad runs
/// and, only when this ad has earned it, its reward follows. The result is cleared before each ad and once read,
/// so a reward earned once never passes a later ad. Its routines run on the game manager.
/// </summary>
public sealed class RewardAds(GameManager owner)
{
    FrameTask? m_coAd;

    /// <summary>Whether an ad's flow is under way.</summary>
    public bool isRunning => m_coAd != null;

    public void Offer(IEnumerator<Wait?> reward)
    {
        if (m_coAd != null) return;
        var ads = AdController.instance;
        if (ads == null || !ads.AdCheck(true))
        {
            CommonExtensions.DebugLog("広告が無い");
            return;
        }
        // The sounds pause for the ad's start and go on once it has begun.
        var audio = AudioController.Instance;
        audio?.PausePlayingSources();
        try
        {
            var task = owner.StartTask(CoRewardAd(ads, reward));
            m_coAd = task.IsRunning ? task : null;
        }
        finally { audio?.ResumePausedSources(); }
    }

    IEnumerator<Wait?> CoRewardAd(AdController ads, IEnumerator<Wait?> reward)
    {
        yield return null;
        ads.m_reward = "";
        yield return ads.StartTask(ads.Co_RewardAd());
        bool earned = !string.IsNullOrEmpty(ads.m_reward);
        ads.m_reward = "";
        if (earned) yield return owner.StartTask(reward);
        yield return null;
        m_coAd = null;
    }
}
