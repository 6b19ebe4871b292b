/*
 * Builds the visible scene of a stage, and most of its colliders, from the stage's data records. A
 * public method makes a GameObject, sets its place and turn from the record, then hangs meshes on
 * it through Part, in coordinates local to that object. Floor and Backdrop collect their pieces in
 * named groups under the root, while walls, gates and props go under the parent the caller passes.
 * Meshes come mostly from Shared, a static cache keyed by text that outlives any one instance, so
 * a cached mesh must not be edited later. Materials are made anew per part, so one part can glow
 * or change colour alone.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The stages' look: faceted low-poly props in the logo's palette (ink blue, coral, gold, paper) over grass,
/// stone and sand. Meshes are shared between all copies so the renderer draws each kind in one batch.
/// </summary>
sealed class StageArt(Transform root)
{
    // The logo's palette, for accents that tie every stage to the title.
    internal static readonly Color Ink = new(0.11f, 0.16f, 0.32f);
    internal static readonly Color Coral = new(0.86f, 0.27f, 0.22f);
    internal static readonly Color Gold = new(0.93f, 0.72f, 0.26f);
    internal static readonly Color Paper = new(0.97f, 0.95f, 0.90f);
    /// <summary>
    /// Natural colours for props. Leaf, Needle, Stone and Wood stand in where a prop names no
    /// colour; Bark is used for trunks whatever colour the prop gives.
    /// </summary>
    static readonly Color Bark = new(0.45f, 0.31f, 0.21f);
    static readonly Color Leaf = new(0.36f, 0.62f, 0.30f);
    static readonly Color Needle = new(0.20f, 0.45f, 0.33f);
    static readonly Color Stone = new(0.66f, 0.64f, 0.62f);
    static readonly Color Wood = new(0.68f, 0.48f, 0.30f);

    /// <summary>
    /// Built meshes by key, kept across stages. The first mesh made under a key is handed to later
    /// callers, so a key has to spell out each number that changes the shape. It is a plain
    /// dictionary without a lock, so calls must not overlap on several threads.
    /// </summary>
    static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);

    readonly Transform m_root = root;

    // ---- floor and backdrop ----

    public void Floor(FloorData f)
    {
        var go = new GameObject("Floor", Group("Arena")) { layer = CommonDefines.OBJ_LAYER_PLANE };
        // The data gives the middle of the top face but the mesh is centred on its object, so the
        // piece sinks by half its thickness: with thickness 0.1 and a top at y 0, the object sits
        // at y -0.05.
        go.transform.position = f.position - new Vector3(0f, f.size.Y * 0.5f, 0f);
        go.transform.rotation = EulerMath.FromEuler(0f, f.rotationY, 0f);
        // Round shapes read X as the diameter and Y as the thickness, so these two alone form
        // their keys. The disc keeps its smooth 32-sided rim, while the octagon goes through Facet
        // for hard edges.
        Mesh mesh = f.shape switch
        {
            FloorShape.Disc => Shared($"disc{f.size.X}:{f.size.Y}", () => MeshBuilder.Cylinder(f.size.X * 0.5f, f.size.Y, 32)),
            FloorShape.Octagon => Shared($"oct{f.size.X}:{f.size.Y}", () => Facet(MeshBuilder.Cylinder(f.size.X * 0.5f, f.size.Y, 8))),
            _ => Shared($"box{f.size}", () => MeshBuilder.Box(f.size)),
        };
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Colour(f.color));
        r.castShadows = false;
        // A disc or octagon gets a square box with its diameter as both sides, because Z plays no
        // part in those shapes.
        if (f.solid) go.AddComponent<BoxCollider>().size = f.shape == FloorShape.Box ? f.size : new Vector3(f.size.X, f.size.Y, f.size.X);
    }

    public void Backdrop(BackdropData b)
    {
        var group = Group("Backdrop");
        // Sky: a tall gradient sheet behind everything, unlit so it reads as light, not as a wall.
        var sky = new GameObject("Sky", group);
        // The sheet is 22 high and centred at y 8, so it runs from y -3 to y 19 and its lower edge
        // is below ground level.
        sky.transform.position = new Vector3(0f, 8f, b.distance);
        var top = Colour(b.skyTop);
        var bottom = Colour(b.skyBottom);
        var sr = sky.AddComponent<MeshRenderer>();
        // Built directly rather than through Shared because the colours are baked into the
        // vertices and differ per stage. The material is white so that it adds no tint of its own.
        sr.mesh = Gradient(90f, 22f, top, bottom);
        sr.material = new Material(Color.white, "Unlit/VertexColour");
        sr.castShadows = false;
        sr.receiveShadows = false;

        // Two rows of rounded hills, the far row paler, placed by a fixed pattern so every run looks the same.
        var near = Colour(b.hills);
        var far = Colour(b.farHills);
        for (int i = 0; i < 9; i++)
        {
            // Hills stand 9 apart with an alternating nudge that breaks the even spacing: -34.5,
            // -28, -16.5 and so on up to 37.5.
            float x = -36f + i * 9f + (i % 2 == 0 ? 1.5f : -1f);
            // The remainder cycles through 0, 2, 4, 1, 3, giving radii 6, 8, 10, 7, 9 and then 6
            // again. Hills of equal radius share one mesh, so hill 5 has the bumps made with seed
            // 0.
            float r = 6f + (i * 37 % 5);
            // The centre lies below ground by 0.55 of the radius, which leaves a low cap showing:
            // about 2.7 high for radius 6.
            Part(group, Shared($"hill{r}", () => Facet(Jitter(MeshBuilder.Sphere(r, 9, 6), 0.06f, i))), new Vector3(x, -r * 0.55f, b.distance - 2f), far, cast: false);
        }
        for (int i = 0; i < 8; i++)
        {
            float x = -31f + i * 9f;
            // Radii run 4.5, 5.5, 6.5, 7.5 and repeat. The half keeps them apart from the far
            // row's whole numbers, which matters because both rows use the same "hill" key prefix.
            float r = 4.5f + (i * 53 % 4);
            Part(group, Shared($"hill{r}", () => Facet(Jitter(MeshBuilder.Sphere(r, 9, 6), 0.06f, i))), new Vector3(x, -r * 0.6f, b.distance - 5f), near, cast: false);
        }
    }

    // ---- walls and gates ----

    public void Wall(WallData w, Transform parent)
    {
        // The wall's own z scale is how far it shoves a zombie, so the collider's local size undoes that scale.
        var go = new GameObject($"Wall_{w.side}", parent) { layer = CommonDefines.OBJ_LAYER_WALL };
        go.transform.position = w.position;
        go.transform.rotation = EulerMath.FromEuler(0f, w.rotationY, 0f);
        go.transform.localScale = new Vector3(1f, 1f, w.shove);
        var box = go.AddComponent<BoxCollider>();
        // Scale and division cancel out: with depth 1 and shove 0.05 the local depth is 20, and 20
        // × 0.05 is 1 in the world again. The shove must not be zero, since the depth is divided
        // by it.
        box.size = new Vector3(w.size.X, w.size.Y, w.size.Z / w.shove);
        // The wall's position is the middle of its base, so the box is raised by half the height.
        box.center = new Vector3(0f, w.size.Y * 0.5f, 0f);
        go.AddComponent<Wall>().m_wallPosition = w.side;

        // The look hangs on an unscaled twin so meshes keep their shape.
        var look = new GameObject($"Wall_{w.side}_Look", parent) { layer = CommonDefines.OBJ_LAYER_WALL };
        look.transform.position = w.position;
        look.transform.rotation = go.transform.rotation;
        var t = look.transform;
        var c = Colour(w.color);
        var s = w.size;
        switch (w.style)
        {
            case WallStyle.Hedge:
                // The body takes the lower 85% of the height and the tufts make up the rest. Its
                // centre at 0.425 of the height puts the bottom on the ground.
                Part(t, Box(s.X, s.Y * 0.85f, s.Z), new Vector3(0f, s.Y * 0.425f, 0f), c);
                // Rounded tufts along the top break the box's outline.
                int tufts = Math.Max(1, (int)MathF.Round(MathF.Max(s.X, s.Z) / 1.1f));
                // About one tuft per 1.1 units of the longer side, and at least one. A length of
                // 5.5 gives five, with u at -0.4, -0.2, 0, 0.2 and 0.4, the middles of equal
                // slots.
                for (int i = 0; i < tufts; i++)
                {
                    float u = (i + 0.5f) / tufts - 0.5f;
                    var along = s.X >= s.Z ? new Vector3(u * s.X, 0f, 0f) : new Vector3(0f, 0f, u * s.Z);
                    // At 0.62 of the thin side the radius exceeds half the thickness, so tufts
                    // bulge past the body's faces. It is also the mesh key, so hedges of equal
                    // thickness share tufts.
                    float rad = MathF.Min(s.X, s.Z) * 0.62f;
                    Part(t, Shared($"tuft{rad}", () => Facet(Jitter(MeshBuilder.Sphere(rad, 7, 5), 0.12f, 3))), along + new Vector3(0f, s.Y * 0.82f, 0f), Shade(c, 1.08f + 0.05f * (i % 2)));
                }
                break;
            case WallStyle.Picket:
                {
                    float len = MathF.Max(s.X, s.Z);
                    bool alongX = s.X >= s.Z;
                    // One pale per 0.45 units, with at least two so that a very short fence still
                    // has both ends.
                    int posts = Math.Max(2, (int)MathF.Round(len / 0.45f));
                    for (int i = 0; i < posts; i++)
                    {
                        float u = (i + 0.5f) / posts - 0.5f;
                        var at = alongX ? new Vector3(u * len, 0f, 0f) : new Vector3(0f, 0f, u * len);
                        // The pale is modelled for a fence along x. For a fence along z it turns
                        // by 90 degrees, which keeps its broad face outward.
                        Part(t, Box(0.22f, s.Y, 0.1f), at + new Vector3(0f, s.Y * 0.5f, 0f), Shade(c, i % 2 == 0 ? 1f : 0.94f), alongX ? 0f : 90f);
                        Part(t, Shared("picketTip", () => Facet(MeshBuilder.Cone(0.16f, 0.22f, 4))), at + new Vector3(0f, s.Y + 0.1f, 0f), c, 45f);
                    }
                    var rail = alongX ? Box(len, 0.12f, 0.08f) : Box(0.08f, 0.12f, len);
                    // Rails sit off centre on the thin axis. A pale reaches 0.05 from the middle
                    // and a rail spans 0.03 to 0.11, so the rail bites 0.02 into the pale and
                    // stands 0.06 proud of it.
                    Part(t, rail, new Vector3(0f, s.Y * 0.3f, alongX ? -0.07f : 0f) + (alongX ? Vector3.Zero : new Vector3(-0.07f, 0f, 0f)), Shade(c, 0.8f));
                    Part(t, rail, new Vector3(0f, s.Y * 0.75f, alongX ? -0.07f : 0f) + (alongX ? Vector3.Zero : new Vector3(-0.07f, 0f, 0f)), Shade(c, 0.8f));
                    break;
                }
            case WallStyle.Brick:
                {
                    Part(t, Box(s.X, s.Y, s.Z), new Vector3(0f, s.Y * 0.5f, 0f), c);
                    // Gold-capped battlements: the king's own walls.
                    float len = MathF.Max(s.X, s.Z);
                    bool alongX = s.X >= s.Z;
                    // Rounded down so that the blocks keep gaps between them: a length of 5 gives
                    // four blocks 1.25 apart, each 0.6 long, leaving gaps of 0.65.
                    int n = Math.Max(1, (int)MathF.Floor(len / 1.2f));
                    for (int i = 0; i < n; i++)
                    {
                        float u = (i + 0.5f) / n - 0.5f;
                        var at = alongX ? new Vector3(u * len, 0f, 0f) : new Vector3(0f, 0f, u * len);
                        Part(t, Box(alongX ? 0.6f : s.X, 0.35f, alongX ? s.Z : 0.6f), at + new Vector3(0f, s.Y + 0.175f, 0f), Shade(c, 1.06f));
                    }
                    // The band is 0.04 larger than the body both ways, so its faces stand 0.02
                    // clear and do not flicker against the wall's own.
                    Part(t, Box(s.X + 0.04f, 0.08f, s.Z + 0.04f), new Vector3(0f, s.Y * 0.55f, 0f), Coral);
                    break;
                }
            default:
                {
                    // Dry-stone: a body, a paler coping and a few stones pushed out of line.
                    Part(t, Box(s.X, s.Y * 0.86f, s.Z), new Vector3(0f, s.Y * 0.43f, 0f), c);
                    // Body and coping meet exactly: the body ends at 0.86 of the height, and the
                    // coping, 0.14 thick and centred at 0.93, fills the rest.
                    Part(t, Box(s.X + 0.1f, s.Y * 0.14f, s.Z + 0.1f), new Vector3(0f, s.Y * 0.93f, 0f), Shade(c, 1.12f));
                    float len = MathF.Max(s.X, s.Z);
                    bool alongX = s.X >= s.Z;
                    int n = Math.Max(1, (int)(len / 1.7f));
                    for (int i = 0; i < n; i++)
                    {
                        // Stepping by 0.618 and keeping the fraction scatters the stones without
                        // random numbers: u is -0.5, 0.118, -0.264, 0.354 and so on. The height
                        // below uses the same trick with 0.37.
                        float u = ((i * 0.618f) % 1f) - 0.5f;
                        // Stones are centred on the wall's -z or -x face, so half of each 0.5
                        // block sticks out. The factor 0.9 keeps their centres away from the
                        // wall's ends.
                        var at = alongX ? new Vector3(u * len * 0.9f, 0f, -s.Z * 0.5f) : new Vector3(-s.X * 0.5f, 0f, u * len * 0.9f);
                        Part(t, Box(0.5f, 0.28f, 0.5f), at + new Vector3(0f, s.Y * (0.25f + 0.4f * ((i * 0.37f) % 1f)), 0f), Shade(c, 0.88f));
                    }
                    break;
                }
        }
    }

    /// <summary>An arch around a zombie entry, with a dark shimmer between its posts.</summary>
    public void Gate(VeilData v, Transform parent)
    {
        // Makes the look alone: no collider is added here, and the depth in the veil's size is not
        // read.
        var look = new GameObject("Gate", parent);
        look.transform.position = v.position;
        look.transform.rotation = EulerMath.FromEuler(0f, v.rotationY, 0f);
        var t = look.transform;
        var c = Colour(v.color);
        // The arch is at least 2.2 high even if the data gives a lower volume.
        float w = v.size.X, h = MathF.Max(2.2f, v.size.Y);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Half a post is 0.275, so the offset of 0.28 keeps posts just outside the opening:
            // for width 3 the inner edge is at 1.505. The beam's extra 1.6 lets it overhang the
            // post caps.
            Part(t, Box(0.55f, h, 0.55f), new Vector3(sx * (w * 0.5f + 0.28f), h * 0.5f, 0f), c);
            Part(t, Box(0.75f, 0.22f, 0.75f), new Vector3(sx * (w * 0.5f + 0.28f), h + 0.11f, 0f), Shade(c, 1.25f));
        }
        Part(t, Box(w + 1.6f, 0.42f, 0.65f), new Vector3(0f, h + 0.4f, 0f), Shade(c, 0.9f));
        // The last argument tips the upright cylinder by 90 degrees about x, so its flat end faces
        // along z as the keystone's front.
        Part(t, Shared("keystone", () => Facet(MeshBuilder.Cylinder(0.32f, 0.7f, 6))), new Vector3(0f, h + 0.4f, -0.3f), Gold, 0f, 0f, null, 90f);
        var veil = Part(t, Box(w, h, 0.05f), new Vector3(0f, h * 0.5f, 0.1f), new Color(0.30f, 0.18f, 0.46f, 0.55f), cast: false);
        veil.material.emission = new Color(0.22f, 0.10f, 0.36f);
    }

    // ---- props ----

    public void Prop(PropData p, Transform parent)
    {
        // Part copies this layer to its children, so it has to be set before any part is hung.
        // Solid props share the walls' layer.
        var go = new GameObject(p.kind.ToString(), parent) { layer = p.solid ? CommonDefines.OBJ_LAYER_WALL : CommonDefines.OBJ_LAYER_DEFAULT };
        go.transform.position = p.position;
        go.transform.rotation = EulerMath.FromEuler(0f, p.rotationY, 0f);
        // The scale applies to the parts and the collider alike: a solid crate at scale 2 blocks
        // 1.8 by 1.8 units and stands 3 high.
        go.transform.localScale = new Vector3(p.scale);
        var t = go.transform;
        // Null means the data gave no colour and the kind's default applies. Text that is present
        // but unreadable becomes Colour's grey instead of the default.
        Color? own = p.color.Length > 0 ? Colour(p.color) : null;
        // Side of the square collider before scaling. Kinds that leave it alone (bush, flowers,
        // mushroom, crystal) keep 0.8.
        float footprint = 0.8f;
        switch (p.kind)
        {
            case PropKind.Tree:
                Part(t, Shared("trunk", () => Facet(MeshBuilder.Cylinder(0.16f, 1.2f, 6))), new Vector3(0f, 0.6f, 0f), Bark);
                Part(t, Shared("crownA", () => Facet(Jitter(MeshBuilder.Sphere(0.85f, 7, 5), 0.12f, 1))), new Vector3(0f, 1.6f, 0f), own ?? Leaf);
                Part(t, Shared("crownB", () => Facet(Jitter(MeshBuilder.Sphere(0.6f, 7, 5), 0.12f, 2))), new Vector3(0.35f, 2.15f, -0.1f), Shade(own ?? Leaf, 1.12f));
                footprint = 0.5f;
                break;
            case PropKind.Pine:
                // Shares the "trunk" key with the tree, so both recipes must stay identical;
                // otherwise whichever is built first decides the shape for both.
                Part(t, Shared("trunk", () => Facet(MeshBuilder.Cylinder(0.16f, 1.2f, 6))), new Vector3(0f, 0.5f, 0f), Bark);
                for (int i = 0; i < 3; i++)
                {
                    // Three tiers shrink upward with radii 0.95, 0.7 and 0.45. The radius follows
                    // from i alone, so i is enough for the key.
                    float r = 0.95f - i * 0.25f;
                    Part(t, Shared($"pine{i}", () => Facet(MeshBuilder.Cone(r, 1.1f, 7))), new Vector3(0f, 1.25f + i * 0.62f, 0f), Shade(own ?? Needle, 1f + i * 0.07f), i * 20f);
                }
                footprint = 0.5f;
                break;
            case PropKind.Bush:
                Part(t, Shared("bushA", () => Facet(Jitter(MeshBuilder.Sphere(0.55f, 7, 5), 0.15f, 4))), new Vector3(0f, 0.35f, 0f), own ?? Leaf);
                Part(t, Shared("bushB", () => Facet(Jitter(MeshBuilder.Sphere(0.4f, 7, 5), 0.15f, 5))), new Vector3(0.5f, 0.25f, 0.1f), Shade(own ?? Leaf, 1.1f));
                break;
            case PropKind.Rock:
                // The flattening is done by the part's scale, which leaves the shared mesh
                // untouched.
                Part(t, Shared("rockA", () => Facet(Jitter(MeshBuilder.Sphere(0.7f, 7, 5), 0.22f, 6))), new Vector3(0f, 0.3f, 0f), own ?? Stone, 0f, 0f, new Vector3(1f, 0.7f, 0.9f));
                Part(t, Shared("rockB", () => Facet(Jitter(MeshBuilder.Sphere(0.35f, 6, 4), 0.2f, 7))), new Vector3(0.7f, 0.15f, -0.3f), Shade(own ?? Stone, 0.9f));
                footprint = 1.2f;
                break;
            case PropKind.Flowers:
                {
                    // The prop's colour replaces just the fourth petal colour. With six flowers
                    // the index runs 0, 1, 2, 3, 0, 1, so one flower shows it.
                    Color[] petals = [Coral, Gold, Paper, own ?? new Color(0.62f, 0.45f, 0.85f)];
                    for (int i = 0; i < 6; i++)
                    {
                        // A turn of 2.4 radians, about 137.5 degrees, keeps neighbours from lining
                        // up, and odd flowers stand twice as far out as even ones.
                        float a = i * 2.4f;
                        var at = new Vector3(MathF.Cos(a) * 0.35f * (1 + i % 2), 0f, MathF.Sin(a) * 0.3f * (1 + i % 2));
                        Part(t, Shared("stem", () => MeshBuilder.Cylinder(0.025f, 0.3f, 4)), at + new Vector3(0f, 0.15f, 0f), Leaf, cast: false);
                        Part(t, Shared("bloom", () => Facet(MeshBuilder.Sphere(0.09f, 5, 3))), at + new Vector3(0f, 0.32f, 0f), petals[i % petals.Length], cast: false);
                    }
                    break;
                }
            case PropKind.Lamp:
                Part(t, Shared("lampFoot", () => Facet(MeshBuilder.Cylinder(0.22f, 0.2f, 6))), new Vector3(0f, 0.1f, 0f), own ?? Ink);
                Part(t, Shared("lampPost", () => Facet(MeshBuilder.Cylinder(0.07f, 2.4f, 6))), new Vector3(0f, 1.3f, 0f), own ?? Ink);
                var lantern = Part(t, Box(0.34f, 0.42f, 0.34f), new Vector3(0f, 2.66f, 0f), Gold);
                // Glow can be set here because Part gave this lantern a material of its own.
                lantern.material.emission = new Color(0.55f, 0.38f, 0.10f);
                Part(t, Shared("lampCap", () => Facet(MeshBuilder.Cone(0.3f, 0.26f, 4))), new Vector3(0f, 3.0f, 0f), own ?? Ink, 45f);
                footprint = 0.35f;
                break;
            case PropKind.Crate:
                Part(t, Box(0.9f, 0.9f, 0.9f), new Vector3(0f, 0.45f, 0f), own ?? Wood);
                // The bands are 0.03 proud of the crate on each side, so they show as trim instead
                // of merging with its faces.
                Part(t, Box(0.96f, 0.14f, 0.96f), new Vector3(0f, 0.84f, 0f), Shade(own ?? Wood, 0.78f));
                Part(t, Box(0.96f, 0.14f, 0.96f), new Vector3(0f, 0.07f, 0f), Shade(own ?? Wood, 0.78f));
                footprint = 0.9f;
                break;
            case PropKind.Pillar:
                Part(t, Box(0.9f, 0.3f, 0.9f), new Vector3(0f, 0.15f, 0f), Shade(own ?? Stone, 0.9f));
                Part(t, Shared("pillar", () => Facet(MeshBuilder.Cylinder(0.32f, 2.4f, 8))), new Vector3(0f, 1.5f, 0f), own ?? Stone);
                Part(t, Box(0.85f, 0.25f, 0.85f), new Vector3(0f, 2.82f, 0f), Shade(own ?? Stone, 1.1f));
                footprint = 0.9f;
                break;
            case PropKind.Tower:
                // The prop's colour reaches the body and the ring; roof, flag and door keep the
                // logo's palette.
                Part(t, Shared("towerBody", () => Facet(MeshBuilder.Cylinder(1.1f, 3.6f, 8))), new Vector3(0f, 1.8f, 0f), own ?? Paper);
                Part(t, Shared("towerRing", () => Facet(MeshBuilder.Cylinder(1.3f, 0.35f, 8))), new Vector3(0f, 3.75f, 0f), Shade(own ?? Paper, 0.9f));
                Part(t, Shared("towerRoof", () => Facet(MeshBuilder.Cone(1.45f, 1.9f, 8))), new Vector3(0f, 4.9f, 0f), Coral);
                Part(t, Shared("flagPole", () => MeshBuilder.Cylinder(0.04f, 1.1f, 4)), new Vector3(0f, 6.3f, 0f), Ink);
                Part(t, Box(0.6f, 0.36f, 0.04f), new Vector3(0.32f, 6.6f, 0f), Gold);
                Part(t, Box(0.5f, 0.7f, 0.06f), new Vector3(0f, 0.35f, -1.07f), Ink);
                footprint = 2.2f;
                break;
            case PropKind.Grave:
                Part(t, Box(0.7f, 0.8f, 0.22f), new Vector3(0f, 0.4f, 0f), own ?? Stone);
                // A cylinder laid on its side at the slab's top edge. Its radius of 0.35 is half
                // the slab's width and its length equals the slab's thickness, so the top comes
                // out as a flush half circle.
                Part(t, Shared("graveTop", () => Facet(MeshBuilder.Cylinder(0.35f, 0.22f, 8))), new Vector3(0f, 0.8f, 0f), own ?? Stone, 0f, 0f, null, 90f);
                Part(t, Box(0.8f, 0.06f, 1.1f), new Vector3(0f, 0.03f, -0.6f), Shade(Leaf, 0.8f), cast: false);
                footprint = 0.7f;
                break;
            case PropKind.Mushroom:
                Part(t, Shared("mushStem", () => Facet(MeshBuilder.Cylinder(0.12f, 0.45f, 6))), new Vector3(0f, 0.22f, 0f), Paper);
                Part(t, Shared("mushCap", () => Facet(MeshBuilder.Cone(0.4f, 0.35f, 7))), new Vector3(0f, 0.6f, 0f), own ?? Coral);
                break;
            case PropKind.Banner:
                Part(t, Shared("bannerPole", () => Facet(MeshBuilder.Cylinder(0.06f, 3f, 6))), new Vector3(0f, 1.5f, 0f), Ink);
                Part(t, Shared("bannerKnob", () => Facet(MeshBuilder.Sphere(0.12f, 6, 4))), new Vector3(0f, 3.08f, 0f), Gold);
                Part(t, Box(0.9f, 1.3f, 0.05f), new Vector3(0.5f, 2.25f, 0f), own ?? Coral);
                Part(t, Box(0.9f, 0.12f, 0.06f), new Vector3(0.5f, 1.66f, 0f), Gold);
                footprint = 0.3f;
                break;
            case PropKind.Crystal:
                {
                    var glow = own ?? new Color(0.45f, 0.75f, 0.95f);
                    // The shape is centred on its origin, so half its height of 1.6 lifts the
                    // lower tip to the ground.
                    var a = Part(t, Shared("crystalA", () => Facet(Bipyramid(0.35f, 1.6f))), new Vector3(0f, 0.8f, 0f), glow);
                    a.material.emission = Shade(glow, 0.35f);
                    var b = Part(t, Shared("crystalB", () => Facet(Bipyramid(0.22f, 1f))), new Vector3(0.4f, 0.45f, 0.15f), Shade(glow, 1.1f), 30f, 0f, null, 20f);
                    b.material.emission = Shade(glow, 0.3f);
                    break;
                }
            case PropKind.Cart:
                Part(t, Box(1.4f, 0.5f, 0.9f), new Vector3(0f, 0.65f, 0f), own ?? Wood);
                Part(t, Box(1.5f, 0.1f, 1f), new Vector3(0f, 0.92f, 0f), Shade(own ?? Wood, 0.8f));
                foreach (float sx in new[] { -0.45f, 0.45f })
                    foreach (float sz in new[] { -0.5f, 0.5f })
                        Part(t, Shared("wheel", () => Facet(MeshBuilder.Cylinder(0.3f, 0.1f, 8))), new Vector3(sx, 0.3f, sz), Ink, 0f, 90f);
                footprint = 1.4f;
                break;
        }
        if (p.solid)
        {
            var box = go.AddComponent<BoxCollider>();
            // The height is 1.5 for each kind, since it has to stop zombies and not match the
            // look. The centre at half that height sets the box on the ground.
            box.size = new Vector3(footprint, 1.5f, footprint);
            box.center = new Vector3(0f, 0.75f, 0f);
        }
    }

    // ---- helpers ----

    Transform Group(string name)
    {
        // Looked up by name first, so all floor pieces of a stage end up under one "Arena" object.
        var found = m_root.Find(name);
        return found ?? new GameObject(name, m_root).transform;
    }

    /// <summary>
    /// Hangs one mesh on a parent and returns its renderer so the caller can adjust the material.
    /// Mind the order of the turns, in degrees: Y, then Z, then the scale, and X after that. The
    /// part takes the parent's layer and is named after its mesh, which for cached meshes is the
    /// key.
    /// </summary>
    static MeshRenderer Part(Transform parent, Mesh mesh, Vector3 local, Color colour, float turnY = 0f, float turnZ = 0f, Vector3? scale = null, float turnX = 0f, bool cast = true)
    {
        var go = new GameObject(mesh.name, parent) { layer = parent.gameObject.layer };
        go.transform.localPosition = local;
        go.transform.localRotation = EulerMath.FromEuler(turnX, turnY, turnZ);
        if (scale is { } s) go.transform.localScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(colour);
        r.castShadows = cast;
        return r;
    }

    /// <summary>
    /// Lets a part without turns or scale set its shadow directly.
    /// </summary>
    static MeshRenderer Part(Transform parent, Mesh mesh, Vector3 local, Color colour, bool cast) =>
        Part(parent, mesh, local, colour, 0f, 0f, null, 0f, cast);

    /// <summary>
    /// Sizes are rounded to three decimals in the key, so boxes that differ by less share the first
    /// one built. That difference is too small to see.
    /// </summary>
    static Mesh Box(float x, float y, float z) => Shared($"b{x:0.###}x{y:0.###}x{z:0.###}", () => MeshBuilder.Box(x, y, z));

    /// <summary>
    /// Runs the maker on a miss alone, so building costs nothing for later copies. The mesh is
    /// renamed to its key, replacing any name the maker gave it.
    /// </summary>
    static Mesh Shared(string key, Func<Mesh> make)
    {
        if (!s_meshes.TryGetValue(key, out var m))
        {
            m = make();
            m.name = key;
            s_meshes[key] = m;
        }
        return m;
    }

    /// <summary>
    /// Unreadable text gives a mid grey, so a bad colour in the data still draws something.
    /// </summary>
    internal static Color Colour(string text) => ContentCheck.TryParseColour(text, out var c) ? c : new Color(0.6f, 0.6f, 0.6f);

    /// <summary>
    /// A factor above 1 lightens and one below 1 darkens. Channels are capped at 1, as when 0.93 ×
    /// 1.12 = 1.04 becomes 1, and alpha stays as it was.
    /// </summary>
    static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);

    /// <summary>Gives every triangle its own corners and normal: the hard facets of the low-poly look.</summary>
    static Mesh Facet(Mesh src)
    {
        // The count of indices, three per triangle, becomes the count of vertices, as no corner is
        // shared any more. The source is left unchanged, and vertex colours are not carried over.
        int n = src.triangles.Length;
        var v = new Vector3[n];
        var nr = new Vector3[n];
        var uv = new Vector2[n];
        var tri = new int[n];
        for (int i = 0; i < n; i += 3)
        {
            var a = src.vertices[src.triangles[i]];
            var b = src.vertices[src.triangles[i + 1]];
            var c = src.vertices[src.triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, and normalising it would
            // give NaN, so it points up instead.
            face = face.LengthSquared() > 1e-12f ? Vector3.Normalize(face) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                v[i + k] = src.vertices[src.triangles[i + k]];
                nr[i + k] = face;
                uv[i + k] = src.uv.Length > 0 ? src.uv[src.triangles[i + k]] : Vector2.Zero;
                tri[i + k] = i + k;
            }
        }
        return new Mesh { name = src.name, vertices = v, normals = nr, uv = uv, triangles = tri };
    }

    /// <summary>Pushes vertices in and out by a fixed hash of their place, so shared corners move together.</summary>
    static Mesh Jitter(Mesh m, float amount, int seed)
    {
        // Edits the mesh in place and returns it, so it belongs inside a maker, before the mesh is
        // cached. Normals are not updated; the callers wrap it in Facet, which computes new ones.
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var p = m.vertices[i];
            // Rounding to thousandths gives duplicate corners along a seam the same hash despite
            // tiny float differences, so the surface does not tear.
            int h = PlaceHash((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000), seed);
            // The low 16 bits map to -1 to 1, so with amount 0.12 the factor lies between 0.88 and
            // 1.12. Scaling moves a point along its line from the origin, which suits shapes
            // centred there.
            float k = 1f + amount * (((h & 0xFFFF) / 65535f) * 2f - 1f);
            m.vertices[i] = p * k;
        }
        return m;
    }

    /// <summary>
    /// The same on every run (HashCode.Combine is seeded anew in every process, so the scenery would change shape
    /// from one launch to the next).
    /// </summary>
    static int PlaceHash(int x, int y, int z, int seed)
    {
        uint h = 2166136261u;
        foreach (int v in (ReadOnlySpan<int>)[x, y, z, seed])
        {
            h = (h ^ (uint)v) * 16777619u;
            // Multiplying carries changes upward only, and Jitter reads the low 16 bits, so the
            // high bits are folded down here and once more at the end. The arithmetic relies on
            // uint overflow wrapping around.
            h ^= h >> 15;
        }
        h *= 0x2C1B3C6Du;
        return (int)(h ^ (h >> 12));
    }

    static Mesh Bipyramid(float radius, float height)
    {
        // Vertex 0 is the top tip, 1 the bottom tip, and 2 to 7 the ring. The ring sits a tenth of
        // the height above the middle, so the lower point is longer: 0.96 against 0.64 for height
        // 1.6.
        var v = new List<Vector3> { new(0f, height * 0.5f, 0f), new(0f, -height * 0.5f, 0f) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            v.Add(new Vector3(MathF.Cos(a) * radius, height * 0.1f, MathF.Sin(a) * radius));
        }
        var tri = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // The remainder closes the ring: for i = 5, a is 7 and b returns to 2.
            int a = 2 + i, b = 2 + (i + 1) % 6;
            // Wound so the face normals point outward in the engine's left-handed space.
            tri.AddRange([0, b, a]);
            tri.AddRange([1, a, b]);
        }
        var mesh = new Mesh { name = "Bipyramid", vertices = v.ToArray(), normals = v.Select(p => Vector3.Normalize(p)).ToArray(), uv = new Vector2[v.Count], triangles = tri.ToArray() };
        return FixWinding(mesh);
    }

    // Outward normals matter for lighting: flip any triangle whose face points toward the centre.
    static Mesh FixWinding(Mesh m)
    {
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            // The sum of the corners points from the origin to the triangle's middle, so a
            // negative product means the face looks inward, and swapping two indices turns it
            // round. This holds for shapes that surround the origin, and the mesh is changed in
            // place.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f)
                (m.triangles[i + 1], m.triangles[i + 2]) = (m.triangles[i + 2], m.triangles[i + 1]);
        }
        return m;
    }

    /// <summary>An upright sheet facing −z whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    static Mesh Gradient(float width, float height, Color top, Color bottom)
    {
        const int rows = 6;
        var v = new List<Vector3>();
        var c = new List<Color>();
        var tri = new List<int>();
        for (int j = 0; j <= rows; j++)
        {
            // Runs from 0 at the bottom edge to 1 at the top. Squared, the halfway row has moved
            // just a quarter of the way to the top colour.
            float u = j / (float)rows;
            // Eased so the pale horizon band is wide and the deep colour sits high.
            var col = Lerp(bottom, top, u * u);
            v.Add(new Vector3(-width * 0.5f, (u - 0.5f) * height, 0f));
            v.Add(new Vector3(width * 0.5f, (u - 0.5f) * height, 0f));
            c.Add(col);
            c.Add(col);
        }
        for (int j = 0; j < rows; j++)
        {
            // Each row adds a left and a right vertex, so a and a + 1 are this row's pair and a +
            // 2 and a + 3 the next one's. Six rows give 14 vertices and 12 triangles.
            int a = j * 2;
            tri.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        var mesh = new Mesh { name = "SkyGradient", vertices = v.ToArray(), normals = Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray(), uv = new Vector2[v.Count], triangles = tri.ToArray(), colors = c.ToArray() };
        // Face the camera (toward −z).
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var d = mesh.vertices[mesh.triangles[i + 2]];
            // A positive z means the triangle faces away from the camera side, so two corners are
            // swapped to match the -z normals set above.
            if (Vector3.Cross(b - a, d - a).Z > 0f) (mesh.triangles[i + 1], mesh.triangles[i + 2]) = (mesh.triangles[i + 2], mesh.triangles[i + 1]);
        }
        return mesh;
    }

    /// <summary>
    /// Blends alpha as well as colour. The factor is not clamped, so callers must keep it between 0
    /// and 1.
    /// </summary>
    static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
