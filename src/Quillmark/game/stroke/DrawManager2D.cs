/*
 * Builds a closed ring once, in Start: a child object gets a line renderer, whose points are
 * computed around the canvas position and which is then exposed for reading.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>A line-drawing check: a green ring of 361 points in front of its canvas. Nothing in the game uses it.</summary>
public sealed class DrawManager2D : MonoBehaviour
{
    /// <summary>
    /// One point per degree from 0 to 360 inclusive, so the last lands on the first and closes the
    /// ring.
    /// </summary>
    public const int POINT_COUNT = 361;
    public const float RADIUS = 25f;

    /// <summary>
    /// Null until Start has set all the points.
    /// </summary>
    public LineRenderer? circle { get; private set; }

    protected override void Start()
    {
        var go = new GameObject("Circle", transform);
        var line = go.AddComponent<LineRenderer>();
        line.material = new Material(new Color(0f, 1f, 0f), "Mobile/Particles/Additive");
        line.startColor = line.endColor = new Color(0f, 1f, 0f);
        line.useWorldSpace = false;
        line.widthMultiplier = 0.2f;
        line.sortingLayerName = "Effect";
        line.sortingOrder = 1;
        // Falls back to this object's own position when no canvas is found.
        var origin = (GetComponentInParent<Canvas>()?.transform ?? transform).position;
        line.positionCount = POINT_COUNT;
        for (int i = 0; i < POINT_COUNT; i++)
        {
            float a = i * Mathf.Deg2Rad;
            line.SetPosition(i, origin + new Vector3(RADIUS * MathF.Cos(a), RADIUS * MathF.Sin(a), -10f));
        }
        circle = line;
    }
}
