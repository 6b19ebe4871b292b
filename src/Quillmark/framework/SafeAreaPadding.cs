/*
 * Sets the panel's anchors to the safe area as fractions of the screen, once in Start and again
 * from Update when a known orientation differs from the last one recorded there.
 */
using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

/// <summary>Stretches its panel over the device's safe area, and refits when the orientation changes.</summary>
public sealed class SafeAreaPadding : MonoBehaviour
{
    DeviceOrientation m_deviceOrientation = DeviceOrientation.Unknown;
    RectTransform? m_rectTransform;

    protected override void Awake() => m_rectTransform = transform as RectTransform;

    protected override void Start() => Fit();

    protected override void Update()
    {
        var now = Input.deviceOrientation;
        // Unknown readings are skipped, so the last known orientation stays the one to compare
        // with.
        if (now == DeviceOrientation.Unknown || now == m_deviceOrientation) return;
        Fit();
        m_deviceOrientation = now;
    }

    void Fit()
    {
        if (m_rectTransform == null) return;
        var safe = Screen.safeArea;
        float w = Screen.width, h = Screen.height;
        // With no offset or extra size, the panel's edges lie exactly on the anchors set below.
        m_rectTransform.anchoredPosition = Vector2.Zero;
        m_rectTransform.sizeDelta = Vector2.Zero;
        m_rectTransform.anchorMin = new Vector2(safe.xMin / w, safe.yMin / h);
        m_rectTransform.anchorMax = new Vector2(safe.xMax / w, safe.yMax / h);
    }
}
