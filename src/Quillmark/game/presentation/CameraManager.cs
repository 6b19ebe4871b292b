using Quillmark.Engine;

namespace Quillmark;

/// <summary>The camera rig: switches the virtual cameras and holds the result camera.</summary>
public sealed class CameraManager : MonoBehaviour
{
    public enum EnumCameraType { Main = 0, Sub = 1 }

    static CameraManager? s_instance;
    public static CameraManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public VirtualCamera?[] m_virtualCameras = [];
    public Camera? m_resultCamera;

    public Camera? resultCamera => m_resultCamera;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Activates exactly the virtual camera of that index; an index outside the rig leaves none active.</summary>
    public void ChangeCamera(EnumCameraType type)
    {
        for (int i = 0; i < m_virtualCameras.Length; i++)
            m_virtualCameras[i]?.gameObject.SetActive(i == (int)type);
    }
}

/// <summary>On the main view's camera: its animations call these for footsteps.</summary>
public sealed class MainCamera : MonoBehaviour
{
    public void PlaySoundFootStep60() => AudioController.Instance?.PlayOneShot(AudioController.SoundType.FootStep1, 1f, 1f);
    public void PlaySoundFootStep100() => AudioController.Instance?.PlayOneShot(AudioController.SoundType.FootStep1, 1f, 1f);
}

/// <summary>On the sub view's camera: its animations call these for footsteps.</summary>
public sealed class SubCamera : MonoBehaviour
{
    public void PlaySoundFootStep60() => AudioController.Instance?.PlayOneShot(AudioController.SoundType.FootStep1, 1f, 1f);
    public void PlaySoundFootStep100() => AudioController.Instance?.PlayOneShot(AudioController.SoundType.FootStep1, 1f, 1f);
}
