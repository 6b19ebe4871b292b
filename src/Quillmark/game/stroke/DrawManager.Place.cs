/*
 * Turns a classified stroke into objects in the arena, as an evenly spaced row or as one object at
 * the stroke's middle. CoCreateLineObject picks the placement from the shape's table row and waits
 * for its coroutine, which casts screen samples onto the draw area, checks the price against the
 * game's money and instantiates the template. PlannedCount repeats the same ray casts and row
 * count without building or paying, so a change to how a row is measured or capped must be made on
 * both paths.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

public sealed partial class DrawManager
{
    /// <summary>
    /// Multiplies an object's scaled diameter to give the largest step between neighbours in a row;
    /// 1.2 leaves a gap of at least a fifth of the diameter whenever the row is not shortened to
    /// fit.
    /// </summary>
    public const float CONTINUOUS_SPACING = 1.2f;
    public const float DIRECTION_SPACING = 1.1f;
    public const float SURFACE_LIFT = 0.5f;
    const int DRAW_AREA_MASK = 1 << CommonDefines.OBJ_LAYER_DRAW_AREA;

    /// <summary>Builds the gimmick a shape names and waits for its placement to end.</summary>
    public IEnumerator<Wait?> CoCreateLineObject(LineType lineType, GameObject? lineRendererObj, List<LinePointData> linePointDatas)
    {
        // The placement coroutines remove the drawn line themselves, so these early exits leave it
        // for the caller.
        if (linePointDatas.Count < 2 || lineType == LineType.Other) yield break;
        if (GimmickOf(lineType) is not GimmickType gimmick) yield break;
        var template = TemplateOf(gimmick);
        // The forced value relies on the table having a row for each shape GimmickOf knows; that
        // dictionary is filled from GimmickTable.Shapes.
        var row = GimmickTable.Of(lineType)!.Value;
        FrameTask task = row.placement switch
        {
            GimmickTable.Placement.FacingRow => StartTask(DrawCreateContinuousDirectionObject_Canvas(lineRendererObj, linePointDatas, gimmick, template)),
            GimmickTable.Placement.TurnedRow => StartTask(DrawCreateContinuousObject_Canvas(lineRendererObj, linePointDatas, gimmick, template, true)),
            GimmickTable.Placement.Single => StartTask(DrawCreateObject_Canvas(lineRendererObj, linePointDatas, gimmick, template, row.addPos)),
            _ => StartTask(DrawCreateContinuousObject_Canvas(lineRendererObj, linePointDatas, gimmick, template, false)),
        };
        yield return task;
    }

    /// <summary>An evenly spaced row from the stroke's start to its end, fences turned along it.</summary>
    public IEnumerator<Wait?> DrawCreateContinuousObject_Canvas(GameObject? lineRendererObj, List<LinePointData> _linePointDatas, GimmickType type, Template? template, bool isRotation) =>
        CoContinuous(lineRendererObj, _linePointDatas, type, template, CONTINUOUS_SPACING, isRotation ? RowTurn.Full : type == GimmickType.Soldier ? RowTurn.FacingFront : RowTurn.None);

    /// <summary>An evenly spaced row, every object turned along the stroke with its front toward world +z.</summary>
    public IEnumerator<Wait?> DrawCreateContinuousDirectionObject_Canvas(GameObject? lineRendererObj, List<LinePointData> _linePointDatas, GimmickType type, Template? template) =>
        CoContinuous(lineRendererObj, _linePointDatas, type, template, DIRECTION_SPACING, RowTurn.FacingFront);

    /// <summary>
    /// None keeps the template's own rotation, Full uses the stroke's angle as drawn, and
    /// FacingFront folds that angle into a half turn so drawing direction does not flip the object.
    /// </summary>
    enum RowTurn { None, Full, FacingFront }

    IEnumerator<Wait?> CoContinuous(GameObject? lineObj, List<LinePointData> points, GimmickType type, Template? template, float spacingFactor, RowTurn turn)
    {
        // Seconds until the next batch; starting at zero places the first batch without a wait.
        float t = 0f;
        // Overwrites m_worldPos in the caller's own samples, as the kept list holds the same
        // objects.
        var kept = ProjectOntoArena(points);
        if (kept.Count < 2)
        {
            // Over the gate's arch or past the ground's edge: nothing to stand on, and the player is told.
            BuiltNothing(DroppedHint.OFF_GROUND, points);
            RemoveLine(lineObj);
            yield break;
        }
        var start = kept[0].m_worldPos;
        var end = kept[^1].m_worldPos;
        // Points from the end back to the start, which is why positions below subtract it. A
        // stroke along +x gives an angle of -180, which FacingFront turns into 0, the same as a
        // stroke along -x.
        var d = start - end;
        float r = -MathF.Atan2(d.Z, d.X) * Mathf.Rad2Deg;
        if (turn == RowTurn.FacingFront) r = FacingFront(r);

        yield return null;

        var gm = GameManager.Instance;
        var parent = StageManager.Instance?.TempTransform;
        var trap = template?.GetComponent<Trap>();
        if (template == null || trap == null || gm == null)
        {
            RemoveLine(lineObj);
            yield break;
        }
        int price = trap.price;
        int n = RowCount(template, spacingFactor, d);
        // Affordability of one object is settled here once for the row; with too little money the
        // loop's own price test then ends it before anything is built.
        if (gm.money < price) gm.NoMoney();
        else StageManager.Instance?.player?.Payment(price);

        int i = 0;
        while (true)
        {
            // The row ends at the cap, at its full count, or when money no longer covers one more
            // object, so a poor player gets the part nearest the stroke's start.
            if (i >= MAX_CONTINUE_CREATE || i >= n || gm.money < price) break;
            if (t <= 0f)
            {
                for (int b = 0; b < MAX_CREATE_NUM_ONE; b++)
                {
                    // Tested again inside the batch because the object just paid for may have used
                    // up the money or completed the row.
                    if (i >= n || i >= MAX_CONTINUE_CREATE || gm.money < price) break;
                    var obj = Instantiate(template, parent);
                    gm.UseMoney(-price);
                    // Index 0 sits on the start and the last object one step short of the end: 5
                    // units with n = 5 gives 0, 1, 2, 3 and 4. n cannot be zero here, since i < n.
                    obj.transform.position = start - d / n * i;
                    if (turn != RowTurn.None)
                    {
                        var e = obj.transform.localEulerAngles;
                        obj.transform.localEulerAngles = new Vector3(e.X, r, e.Z);
                    }
                    GameEvents.Raise(GameEvents.GIMMICK, type.ToString());
                    i++;
                }
                // Adding rather than assigning carries the overshoot over: at -0.02 the next wait
                // is 0.08, keeping the pace near two objects per 0.1 s.
                t += CREATE_LOOP_TIME;
            }
            t -= Time.deltaTime;
            yield return null;
        }
        RemoveLine(lineObj);
    }

    /// <summary>How many objects a row of the template holds between two points <paramref name="d"/> apart.</summary>
    public static int RowCount(Template template, float spacingFactor, Vector3 d)
    {
        // Without a capsule the radius counts as 0.5, and only the x scale is used.
        var capsule = template.GetComponent<CapsuleCollider>();
        float radius = capsule?.radius ?? 0.5f;
        float scale = template.prototype.transform.localScale.X;
        float g = 2f * radius * spacingFactor * scale;
        // Height is ignored, so a slope does not add objects.
        float dist = new Vector2(d.X, d.Z).Length();
        // Rounding up keeps the real step at or below g: 5 units at g = 1.2 is 4.17, so 5 objects.
        // Zero distance or zero size gives none.
        return g > 0f ? (int)MathF.Ceiling(dist / g) : 0;
    }

    /// <summary>The spacing factor of a row placement.</summary>
    public static float SpacingOf(GimmickTable.Placement placement) =>
        placement == GimmickTable.Placement.FacingRow ? DIRECTION_SPACING : CONTINUOUS_SPACING;

    /// <summary>
    /// What a stroke of this shape would build now: the objects of its row (or 1) and their template, found the
    /// way the placement finds them. Allocates nothing.
    /// </summary>
    internal int PlannedCount(GimmickTable.ShapeRow row, Template template, IReadOnlyList<LinePointData> points)
    {
        var cam = Camera.main;
        if (cam == null || points.Count == 0) return 0;
        if (row.placement == GimmickTable.Placement.Single)
        {
            var min = points[0].m_localPos;
            var max = min;
            for (int i = 1; i < points.Count; i++)
            {
                min = Vector2.Min(min, points[i].m_localPos);
                max = Vector2.Max(max, points[i].m_localPos);
            }
            return Physics.Raycast(cam.ScreenPointToRay((min + max) * 0.5f), out _, CommonDefines.GAME_CAMERA_FAR, DRAW_AREA_MASK) ? 1 : 0;
        }
        // Searches inward from both ends and stops at the first hit on each side, giving the same
        // end points as the projected list while leaving the samples unchanged.
        int first = -1, last = -1;
        Vector3 start = default, end = default;
        for (int i = 0; i < points.Count && first < 0; i++)
            if (Physics.Raycast(cam.ScreenPointToRay(points[i].m_localPos), out var hit, CommonDefines.GAME_CAMERA_FAR, DRAW_AREA_MASK)) { first = i; start = hit.point; }
        // Stopping above first demands two different samples on the arena, matching the
        // placement's minimum of two.
        for (int i = points.Count - 1; i > first && last < 0; i--)
            if (Physics.Raycast(cam.ScreenPointToRay(points[i].m_localPos), out var hit, CommonDefines.GAME_CAMERA_FAR, DRAW_AREA_MASK)) { last = i; end = hit.point; }
        if (first < 0 || last < 0) return 0;
        // Money is not considered, so the row actually built can be shorter.
        return Math.Min(MAX_CONTINUE_CREATE, RowCount(template, SpacingOf(row.placement), start - end));
    }

    /// <summary>A turn about y reduced into [−90, 90], so the object's front stays on the side of world +z.</summary>
    public static float FacingFront(float r) => r > 90f ? r - 180f : r < -90f ? r + 180f : r;

    /// <summary>One object at the middle of the stroke, raised by <paramref name="addPos"/>.</summary>
    public IEnumerator<Wait?> DrawCreateObject_Canvas(GameObject? lineRendererObj, List<LinePointData> _linePointDatas, GimmickType type, Template? template, Vector3 addPos)
    {
        RemoveLine(lineRendererObj);
        var cam = Camera.main;
        if (cam != null && _linePointDatas.Count > 0)
        {
            // The middle is that of the stroke's bounding box on screen, not of its path: corners
            // (100, 200) and (300, 400) give (200, 300), which for a loop lies inside it.
            var min = _linePointDatas[0].m_localPos;
            var max = min;
            foreach (var p in _linePointDatas)
            {
                min = Vector2.Min(min, p.m_localPos);
                max = Vector2.Max(max, p.m_localPos);
            }
            var gm = GameManager.Instance;
            var trap = template?.GetComponent<Trap>();
            // A missed ray is reported to the player by the else branch; a missing template, trap
            // or game manager ends quietly.
            if (Physics.Raycast(cam.ScreenPointToRay((min + max) * 0.5f), out var hit, CommonDefines.GAME_CAMERA_FAR, DRAW_AREA_MASK)
                && template != null && trap != null && gm != null)
            {
                // The lift follows the surface normal, while addPos is added in world axes: flat
                // ground hit at (2, 0, 3) with no addPos gives (2, 0.5, 3).
                var q = hit.point + hit.normal * SURFACE_LIFT + addPos;
                int price = trap.price;
                if (gm.money < price) gm.NoMoney();
                else StageManager.Instance?.player?.Payment(price);
                if (gm.money >= price)
                {
                    var obj = Instantiate(template, StageManager.Instance?.TempTransform);
                    gm.UseMoney(-price);
                    obj.transform.position = q;
                    GameEvents.Raise(GameEvents.GIMMICK, type.ToString());
                }
            }
            else if (template != null && trap != null && gm != null) BuiltNothing(DroppedHint.OFF_GROUND, _linePointDatas);
        }
        yield return null;
    }

    /// <summary>The samples over the arena, their world points moved onto it; the others are dropped.</summary>
    static List<LinePointData> ProjectOntoArena(List<LinePointData> points)
    {
        // Stroke order is kept, so the first and last entries bound the row; samples missing
        // between them do not break it, as the row runs straight from one to the other.
        var kept = new List<LinePointData>(points.Count);
        var cam = Camera.main;
        // An empty list makes the row placement report the stroke as off the ground.
        if (cam == null) return kept;
        foreach (var p in points)
        {
            if (!Physics.Raycast(cam.ScreenPointToRay(p.m_localPos), out var hit, CommonDefines.GAME_CAMERA_FAR, DRAW_AREA_MASK)) continue;
            p.m_worldPos = hit.point;
            kept.Add(p);
        }
        return kept;
    }

    void RemoveLine(GameObject? lineObj)
    {
        // The line is destroyed when m_isLeaveLine is true and stays when it is false, whatever
        // the name suggests.
        if (m_isLeaveLine && lineObj != null && !lineObj.IsDestroyed) Destroy(lineObj);
    }

    /// <summary>Drains an image's fill over <paramref name="enabledTime"/> seconds.</summary>
    public IEnumerator<Wait?> CoDisabledFillAmount(Image image, float enabledTime)
    {
        float remaining = enabledTime;
        // A time of zero or less skips the loop, so nothing is divided by zero and the image
        // empties at once. With 2 seconds, half a second in shows 1.5 / 2 = 0.75.
        while (remaining > 0f)
        {
            image.fillAmount = remaining / enabledTime;
            yield return null;
            remaining -= Time.deltaTime;
        }
        // The last frame usually steps past zero, so the empty state is set here exactly.
        image.fillAmount = 0f;
    }
}
