using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The one seam for ads. No ad network is attached: every request succeeds at once, so a rewarded ad
/// always grants its reward.
/// </summary>
public sealed class AdController : MonoBehaviour
{
    public const string REWARD_OK = "ok";

    static AdController? m_instance;

    /// <summary>Result of the last rewarded ad: empty until the first reward, then "ok". The game's one ad flow clears it before each ad and once read.</summary>
    public string m_reward = "";

    /// <summary>Whether the stand-in network's rewarded ads earn their reward; always, unless a test says otherwise.</summary>
    public bool m_grantsReward = true;

    public static AdController? instance
    {
        get
        {
            if (m_instance is { IsDestroyed: false } ad) return ad;
            Log.Error("AdControllerがありません");
            return null;
        }
    }

    protected override void Awake() => m_instance = this;

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    /// <summary>Whether an ad of the kind can be shown (rewarded when reward is true).</summary>
    public bool AdCheck(bool reward)
    {
        _ = reward;
        return true;
    }

    public IEnumerator<Wait?> Co_RewardAd()
    {
        if (m_grantsReward) m_reward = REWARD_OK;
        yield return null;
    }

    public IEnumerator<Wait?> Co_InterstitialAd()
    {
        yield return null;
    }
}
