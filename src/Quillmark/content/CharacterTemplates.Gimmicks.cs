/*
 * Builds the objects the player can place or drop: fence, hydrant, gas, shock, stun grenade and
 * bomb. Each builder makes a root, lets Variants build three looks through a model method, adds
 * body and collider, and then fills in the game component. Fence and hydrant are solid and
 * anchored, gas, shock and stun grenade are kinematic trigger zones, and the bomb is a free body
 * that falls. The variant number is both the model method's case and the index in m_modelDatas, so
 * the two must stay in step.
 */
using System.Numerics;
using Quillmark.Engine;
using static Quillmark.ModelKit;

namespace Quillmark;

public static partial class CharacterTemplates
{
    /// <summary>The bomb marker's tint: its rings in it, its rims dark whatever the tint.</summary>
    public static readonly Color BombMarkerColor = new(1f, 0.62f, 0.5f, 1f);

    /// <summary>
    /// Gas and shock share BuildCloud and differ by component type, price, time, model and colours.
    /// BuildBomb looks up EXPLODE when it runs, so that effect must be registered by then.
    /// </summary>
    static void RegisterGimmicks()
    {
        Define(TemplateNames.FENCE, BuildFence);
        Define(TemplateNames.FIRE_HYDRANT, BuildHydrant);
        Define(TemplateNames.TEAR_GAS, () => BuildCloud<TearGas>(TemplateNames.TEAR_GAS, Tuning.GAS_PRICE, Tuning.GAS_TIME, GasModel,
            new Color(0.62f, 0.86f, 0.35f, 0.55f), new Color(0.75f, 0.9f, 0.55f, 0f)));
        Define(TemplateNames.ELECTRIC_SHOCK, () => BuildCloud<ElectricShock>(TemplateNames.ELECTRIC_SHOCK, Tuning.SHOCK_PRICE, Tuning.SHOCK_TIME, ShockModel,
            new Color(0.55f, 0.85f, 1f, 0.9f), new Color(0.9f, 0.95f, 1f, 0f)));
        Define(TemplateNames.STUN_GRENADE, BuildStunGrenade);
        Define(TemplateNames.BOMB, BuildBomb);
    }

    /// <summary>A placed gimmick's body: solid, held in place until it breaks.</summary>
    static Rigidbody Anchored(GameObject root, float mass)
    {
        var rb = Add<Rigidbody>(root);
        rb.mass = mass;
        // Locked by constraints rather than made kinematic, so lifting the constraints is enough
        // to let the physics move the piece.
        rb.constraints = RigidbodyConstraints.FreezeAll;
        return rb;
    }

    /// <summary>
    /// Makes one child per look and passes it to the callback with its number, so models[1] is what
    /// the callback built for 1. The model methods treat 0 and 1 specially and give everything else
    /// their last look; a fourth variant would repeat the third.
    /// </summary>
    static GameObject[] Variants(Transform parent, Action<Transform, int> build)
    {
        var models = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var m = new GameObject(ModelNames[i], parent);
            build(m.transform, i);
            models[i] = m;
        }
        return models;
    }

    // ---- fence ----

    static GameObject BuildFence()
    {
        var root = new GameObject(TemplateNames.FENCE) { layer = CommonDefines.OBJ_LAYER_TRAP };
        var models = Variants(root.transform, FenceModel);
        Anchored(root, 30f);
        // Along the row (local x) the capsules of neighbours overlap into one barrier.
        var cap = Add<CapsuleCollider>(root);
        cap.radius = Tuning.FENCE_RADIUS;
        // With the capsule turned along x this is its length, not its height: it spans x -0.75 to
        // 0.75, a little beyond the 1.35 wide rails.
        cap.height = 1.5f;
        cap.direction = CapsuleDirection.X;
        cap.center = new Vector3(0f, 0.5f, 0f);
        var fence = Add<Fence>(root);
        fence.m_modelDatas = models;
        fence.m_hp = Tuning.FENCE_HP;
        fence.m_price = Tuning.FENCE_PRICE;
        fence.m_breakEffect = Burst(root.transform, "Splinters", new Vector3(0f, 0.5f, 0f), new Color(0.7f, 0.5f, 0.3f), new Color(0.5f, 0.35f, 0.2f, 0f), 20, 4f, 0.7f, 0.14f, 1f);
        Add<HitFlash>(root);
        return root;
    }

    /// <summary>
    /// Parts are placed relative to the variant's own object, with the floor at y = 0 and the fence
    /// running along x. The width stays near 1.35 in all three looks so that they suit the one
    /// shared capsule.
    /// </summary>
    static void FenceModel(Transform m, int v)
    {
        switch (v)
        {
            case 0: // wooden pickets on two rails
                // Five pickets 0.27 apart, centred on 0: x runs from -0.54 to 0.54. At 0.16 wide
                // they leave gaps of 0.11.
                for (int i = -2; i <= 2; i++)
                {
                    Part(m, "Picket" + i, Cube, Hex(0xa8743f), new Vector3(i * 0.27f, 0.5f, 0f), new Vector3(0.16f, 1f, 0.08f));
                    // A cube turned by 45 degrees makes the point. Its diagonal, 0.11 * 1.41 or
                    // about 0.16, matches the picket's width, so the slopes meet the sides.
                    Part(m, "Tip" + i, Cube, Hex(0xa8743f), new Vector3(i * 0.27f, 1.02f, 0f), new Vector3(0.11f, 0.11f, 0.08f), new Vector3(0f, 0f, 45f));
                }
                // Set back so that the rail only just bites into the pickets: it spans z -0.085 to
                // -0.035, and their back is at -0.04.
                Part(m, "RailTop", Cube, Hex(0x7d5530), new Vector3(0f, 0.75f, -0.06f), new Vector3(1.35f, 0.1f, 0.05f));
                Part(m, "RailLow", Cube, Hex(0x7d5530), new Vector3(0f, 0.3f, -0.06f), new Vector3(1.35f, 0.1f, 0.05f));
                break;
            case 1: // candy fence: round-topped posts in pink and white
                for (int i = -2; i <= 2; i++)
                {
                    // The lowest bit also works for negative numbers: -2, 0 and 2 give pink, -1
                    // and 1 give white.
                    var c = (i & 1) == 0 ? Hex(0xff8fc0) : Hex(0xfff4f8);
                    Part(m, "Post" + i, Tube, c, new Vector3(i * 0.27f, 0.42f, 0f), new Vector3(0.2f, 0.84f, 0.2f));
                    Part(m, "Ball" + i, Ball, c, new Vector3(i * 0.27f, 0.9f, 0f), new Vector3(0.24f, 0.24f, 0.24f));
                }
                // Slightly deeper than the posts are thick (0.22 against 0.2), so the ribbon shows
                // in front of them instead of vanishing inside.
                Part(m, "Ribbon", Cube, Hex(0x9be3ff), new Vector3(0f, 0.55f, 0f), new Vector3(1.35f, 0.12f, 0.22f));
                break;
            default: // steel barricade with a warning board
                Part(m, "FootL", Cube, Hex(0x4a4f57), new Vector3(-0.6f, 0.05f, 0f), new Vector3(0.12f, 0.1f, 0.6f));
                Part(m, "FootR", Cube, Hex(0x4a4f57), new Vector3(0.6f, 0.05f, 0f), new Vector3(0.12f, 0.1f, 0.6f));
                Part(m, "LegL", Cube, Hex(0x8a9099), new Vector3(-0.6f, 0.5f, 0f), new Vector3(0.1f, 1f, 0.1f));
                Part(m, "LegR", Cube, Hex(0x8a9099), new Vector3(0.6f, 0.5f, 0f), new Vector3(0.1f, 1f, 0.1f));
                // Six stripes, each as wide as their spacing of 0.2, join into one board from x
                // -0.6 to 0.6, ending on the middle of the legs. At z 0.06 the board stands out in
                // front of the legs, whose face is at 0.05.
                for (int i = 0; i < 6; i++)
                    Part(m, "Stripe" + i, Cube, (i & 1) == 0 ? Hex(0xffc21a) : Hex(0x222222), new Vector3(-0.5f + i * 0.2f, 0.75f, 0.06f),
                        new Vector3(0.2f, 0.28f, 0.05f));
                Part(m, "Bar", Cube, Hex(0x8a9099), new Vector3(0f, 0.35f, 0f), new Vector3(1.3f, 0.08f, 0.08f));
                break;
        }
    }

    // ---- fire hydrant ----

    static GameObject BuildHydrant()
    {
        // The solid body is on the trap layer, while the jet and the spray have objects and layers
        // of their own, so each can meet different things.
        var root = new GameObject(TemplateNames.FIRE_HYDRANT) { layer = CommonDefines.OBJ_LAYER_TRAP };
        var models = Variants(root.transform, HydrantModel);
        Anchored(root, 40f);
        var cap = Add<CapsuleCollider>(root);
        cap.radius = Tuning.HYDRANT_RADIUS;
        cap.height = 1.1f;
        cap.center = new Vector3(0f, 0.55f, 0f);
        // The jet's reach: a volume in front that pushes ordinary zombies away.
        var jet = new GameObject("Jet", root.transform) { layer = CommonDefines.OBJ_LAYER_TEAR_GAS };
        var box = Add<BoxCollider>(jet);
        box.isTrigger = true;
        box.size = new Vector3(1.6f, 1.4f, 4.5f);
        // Half the length plus 0.6 puts the near end at z 0.6 and the far end at 5.1, so the
        // volume starts clear of the hydrant's body.
        box.center = new Vector3(0f, 0.7f, 0.6f + 2.25f);
        // Created idle; FireHydrant receives it through m_spray to run it.
        var spray = Stream(root.transform, "Spray", new Vector3(0f, 0.6f, 0.35f), new Color(0.55f, 0.8f, 1f, 0.9f), new Color(0.85f, 0.95f, 1f, 0f),
            110f, 8f, 0.6f, 0.32f, 0.9f, 14f, 0.08f, play: false);
        spray.gameObject.layer = CommonDefines.OBJ_LAYER_PUSH_WATER;
        spray.collisionEnabled = true;
        // One bit per layer, combined into a mask. Drops collide with both kinds of zombie, floor
        // and walls; layers left out, such as the trap layer of fences, let the water through.
        spray.collidesWith = (1 << CommonDefines.OBJ_LAYER_ENEMY) | (1 << CommonDefines.OBJ_LAYER_BIG_ENEMY) | (1 << CommonDefines.OBJ_LAYER_PLANE) | (1 << CommonDefines.OBJ_LAYER_WALL);
        spray.lifetimeLoss = 0.5f;
        spray.bounce = 0.2f;
        var hydrant = Add<FireHydrant>(root);
        hydrant.m_modelDatas = models;
        hydrant.m_hp = Tuning.HYDRANT_HP;
        hydrant.m_price = Tuning.HYDRANT_PRICE;
        hydrant.m_spray = spray;
        hydrant.m_breakEffect = Burst(root.transform, "Burst", new Vector3(0f, 0.6f, 0f), new Color(0.6f, 0.85f, 1f), new Color(0.9f, 1f, 1f, 0f), 24, 4f, 0.6f, 0.2f, 1f);
        Add<HitFlash>(root);
        return root;
    }

    /// <summary>
    /// Sizes and offsets follow from h and w, so a look can change its build by these two numbers
    /// while dome, nozzle and side caps stay attached. Variant 1 is shorter and stouter than the
    /// others.
    /// </summary>
    static void HydrantModel(Transform m, int v)
    {
        var body = v switch { 0 => Hex(0xd8322b), 1 => Hex(0xff8fb8), _ => Hex(0xf2b705) };
        var cap = v switch { 0 => Hex(0xf0f0f0), 1 => Hex(0xfff4a8), _ => Hex(0x3c3f45) };
        float h = v == 1 ? 0.7f : 0.9f;
        float w = v == 1 ? 0.62f : 0.46f;
        Part(m, "Base", Tube, Shade(body, 0.8f), new Vector3(0f, 0.06f, 0f), new Vector3(w * 1.3f, 0.12f, w * 1.3f));
        Part(m, "Barrel", Tube, body, new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, w));
        Part(m, "Dome", Ball, cap, new Vector3(0f, h, 0f), new Vector3(w * 0.95f, w * 0.7f, w * 0.95f));
        // The dome reaches 0.35 w above h and the bolt's centre is at 0.3 w, so the bolt pokes
        // out: for w 0.46 and h 0.9 the dome ends at about 1.06 and the bolt at 1.10, the height
        // of the collider.
        Part(m, "Bolt", Tube, cap, new Vector3(0f, h + w * 0.3f, 0f), new Vector3(0.12f, 0.12f, 0.12f));
        // Turned to lie along z, on the side where the jet is. For w 0.46 its mouth is at about z
        // 0.36, and the spray starts at 0.35.
        Part(m, "Nozzle", Tube, cap, new Vector3(0f, h * 0.62f, w * 0.55f), new Vector3(0.2f, 0.22f, 0.2f), new Vector3(90f, 0f, 0f));
        Part(m, "SideL", Tube, cap, new Vector3(-w * 0.55f, h * 0.62f, 0f), new Vector3(0.15f, 0.18f, 0.15f), new Vector3(0f, 0f, 90f));
        Part(m, "SideR", Tube, cap, new Vector3(w * 0.55f, h * 0.62f, 0f), new Vector3(0.15f, 0.18f, 0.15f), new Vector3(0f, 0f, 90f));
        if (v == 1)
        {
            // At x 0.12 the barrel's surface (radius 0.31) lies at z 0.286; 0.47 w gives 0.291, so
            // the eyes sit half sunk in it.
            Part(m, "EyeL", Ball, Hex(0x1b1b24), new Vector3(-0.12f, h * 0.85f, w * 0.47f), new Vector3(0.08f, 0.1f, 0.04f));
            Part(m, "EyeR", Ball, Hex(0x1b1b24), new Vector3(0.12f, h * 0.85f, w * 0.47f), new Vector3(0.08f, 0.1f, 0.04f));
        }
        if (v == 2)
            Part(m, "Band", Tube, Hex(0x222222), new Vector3(0f, h * 0.3f, 0f), new Vector3(w * 1.04f, 0.08f, w * 1.04f));
    }

    // ---- gas, shock ----

    static GameObject BuildCloud<T>(string name, int price, float time, Action<Transform, int> model, Color cloud, Color fade) where T : TearGas, new()
    {
        // The constraint on T lets one method fill the shared TearGas fields for both types; the
        // caller supplies whatever else differs, apart from the particle figures chosen below.
        var root = new GameObject(name) { layer = CommonDefines.OBJ_LAYER_TEAR_GAS };
        var models = Variants(root.transform, model);
        var rb = Add<Rigidbody>(root);
        rb.isKinematic = true;
        rb.useGravity = false;
        var zone = Add<SphereCollider>(root);
        zone.isTrigger = true;
        // Both clouds use the gas radius, so changing that constant alters the shock's zone too.
        zone.radius = Tuning.GAS_RADIUS;
        // Compares the exact type: a class derived from ElectricShock would get the gas figures.
        bool shock = typeof(T) == typeof(ElectricShock);
        // Shock and gas pass different figures for the same stream. The last one is taken from the
        // zone's radius, so the visible cloud follows the trigger when the constant changes.
        var puff = Stream(root.transform, "Cloud", new Vector3(0f, 0.2f, 0f), cloud, fade, shock ? 50f : 24f, shock ? 3.5f : 0.8f,
            shock ? 0.25f : 1.6f, shock ? 0.12f : 1.1f, shock ? 0f : -0.05f, 180f, Tuning.GAS_RADIUS * 0.7f);
        // Set after Stream has returned so that this value holds: gas puffs swell as they age,
        // sparks shrink.
        puff.sizeOverLifetimeEnd = shock ? 0.3f : 1.8f;
        // The with expression copies the colour at full opacity, so the opening pop is solid while
        // the lasting cloud keeps its own alpha.
        var burst = Burst(root.transform, "Pop", new Vector3(0f, 0.3f, 0f), cloud with { a = 1f }, fade, 20, 5f, 0.5f, 0.3f, 0f, 180f, play: true);
        _ = burst;
        var gas = Add<T>(root);
        gas.m_modelDatas = models;
        gas.m_hp = 1;
        gas.m_price = price;
        gas.m_destroyTime = time;
        return root;
    }

    /// <summary>
    /// Variant 1 is a round bottle with ears; the other two share the can's shape and differ only
    /// in colour, so a change to the can affects both.
    /// </summary>
    static void GasModel(Transform m, int v)
    {
        var body = v switch { 0 => Hex(0x4f7d3a), 1 => Hex(0xb58cf2), _ => Hex(0x6b6f66) };
        var trim = v switch { 0 => Hex(0xe8d33a), 1 => Hex(0xfff1fb), _ => Hex(0xc23b2e) };
        if (v == 1)
        {
            Part(m, "Bottle", Ball, body, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            // The ears mirror each other: opposite x and opposite tilt.
            Part(m, "EarL", Pill, body, new Vector3(-0.12f, 0.6f, 0f), new Vector3(0.1f, 0.14f, 0.08f), new Vector3(0f, 0f, 15f));
            Part(m, "EarR", Pill, body, new Vector3(0.12f, 0.6f, 0f), new Vector3(0.1f, 0.14f, 0.08f), new Vector3(0f, 0f, -15f));
            Part(m, "Bow", Cube, trim, new Vector3(0f, 0.48f, 0.2f), new Vector3(0.18f, 0.08f, 0.04f));
        }
        else
        {
            Part(m, "Can", Tube, body, new Vector3(0f, 0.3f, 0f), new Vector3(0.3f, 0.6f, 0.3f));
            // Wider than the can by 0.01, so the band's surface lies outside the can's instead of
            // in the same place.
            Part(m, "Band", Tube, trim, new Vector3(0f, 0.38f, 0f), new Vector3(0.31f, 0.08f, 0.31f));
            // Centred at 0.66 and 0.12 tall, the valve stands exactly on the can's top at 0.6.
            Part(m, "Valve", Tube, Hex(0x9aa0a6), new Vector3(0f, 0.66f, 0f), new Vector3(0.12f, 0.12f, 0.12f));
            Part(m, "Lever", Cube, Hex(0x9aa0a6), new Vector3(0.08f, 0.7f, 0f), new Vector3(0.2f, 0.03f, 0.05f));
        }
    }

    /// <summary>
    /// The looks differ only in the post's colour. Coils sit at 0.3, 0.42, 0.54 and 0.66, below the
    /// post's top at 0.8, and the orb's lower side dips to 0.77 to cover that top.
    /// </summary>
    static void ShockModel(Transform m, int v)
    {
        var post = v switch { 0 => Hex(0x3a4150), 1 => Hex(0x8fd3ff), _ => Hex(0x6a5a3a) };
        Part(m, "Post", Tube, post, new Vector3(0f, 0.4f, 0f), new Vector3(0.16f, 0.8f, 0.16f));
        for (int i = 0; i < 4; i++)
            Part(m, "Coil" + i, Tube, Hex(0xd98a2b), new Vector3(0f, 0.3f + i * 0.12f, 0f), new Vector3(0.3f, 0.04f, 0.3f));
        Part(m, "Orb", Ball, Hex(0x9fe8ff), new Vector3(0f, 0.9f, 0f), new Vector3(0.26f, 0.26f, 0.26f), default, Hex(0x3aa6ff));
    }

    // ---- stun grenade ----

    static GameObject BuildStunGrenade()
    {
        // Set up as a kinematic trigger like BuildCloud's objects, but with its own zone, an
        // opening flash and a steady stream of stars. The looks are simple enough to be built in a
        // lambda.
        var root = new GameObject(TemplateNames.STUN_GRENADE) { layer = CommonDefines.OBJ_LAYER_TEAR_GAS };
        var models = Variants(root.transform, (m, v) =>
        {
            var body = v switch { 0 => Hex(0x3d4a3a), 1 => Hex(0xffd84d), _ => Hex(0x2b2f36) };
            // Ball and tube get the same size, so both end at 0.38 and the pin fits either.
            Part(m, "Shell", v == 1 ? Ball : Tube, body, new Vector3(0f, 0.2f, 0f), new Vector3(0.28f, 0.36f, 0.28f));
            Part(m, "Pin", Tube, Hex(0xc0c4c8), new Vector3(0f, 0.42f, 0f), new Vector3(0.1f, 0.08f, 0.1f));
            Part(m, "Ring", Tube, Hex(0xc0c4c8), new Vector3(0.1f, 0.44f, 0f), new Vector3(0.12f, 0.02f, 0.12f), new Vector3(0f, 0f, 90f));
        });
        var rb = Add<Rigidbody>(root);
        rb.isKinematic = true;
        rb.useGravity = false;
        var zone = Add<SphereCollider>(root);
        zone.isTrigger = true;
        // Written here rather than taken from Tuning. The stars' last figure, 1.8, is kept below
        // it, so adjust both together.
        zone.radius = 2.4f;
        Burst(root.transform, "Flash", new Vector3(0f, 0.4f, 0f), new Color(1f, 1f, 0.85f), new Color(1f, 0.9f, 0.3f, 0f), 30, 7f, 0.35f, 0.35f, 0f, 180f, play: true);
        Stream(root.transform, "Stars", new Vector3(0f, 1.2f, 0f), new Color(1f, 0.95f, 0.4f), new Color(1f, 1f, 1f, 0f), 12f, 1.2f, 0.8f, 0.16f, 0f, 180f, 1.8f);
        var stun = Add<StunGrenade>(root);
        stun.m_modelDatas = models;
        stun.m_hp = 1;
        stun.m_price = Tuning.STUN_PRICE;
        stun.m_destroyTime = Tuning.STUN_TIME;
        return root;
    }

    // ---- bomb ----

    static GameObject BuildBomb()
    {
        var root = new GameObject(TemplateNames.BOMB) { layer = CommonDefines.OBJ_LAYER_BOMB };
        // Models and trail hang under this object and not under the root, so Bomb can act on the
        // bomb's picture through m_bomb without touching marker and digit.
        var body = new GameObject("Body", root.transform);
        var models = Variants(body.transform, BombModel);
        var rb = Add<Rigidbody>(root);
        rb.mass = 20f;
        // Continuous detection checks the path between physics steps, so a fast fall does not
        // carry the bomb through a thin floor.
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var ball = Add<SphereCollider>(root);
        // Matches the 0.9 wide shell of the round looks; raised by its own radius, the ball
        // touches the ground at y = 0.
        ball.radius = 0.45f;
        ball.center = new Vector3(0f, 0.45f, 0f);
        Stream(body.transform, "Trail", new Vector3(0f, 1.1f, 0f), new Color(1f, 0.7f, 0.3f, 0.8f), new Color(0.4f, 0.4f, 0.4f, 0f), 30f, 0.6f, 0.5f, 0.16f, 0f, 30f);

        // Marker and digit lie flat on the floor (their picture plane turned to face up).
        var marker = new GameObject("Marker", root.transform);
        // (BombMarkerColor: a light red, so its rings keep 3:1 on the dark graveyard; the rims carry light ground.)
        marker.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        marker.transform.localScale = new Vector3(2.4f, 2.4f, 1f);
        var ring = Add<SpriteRenderer>(marker);
        ring.sprite = CharacterSprites.Marker;
        ring.color = BombMarkerColor;
        // The picture is 128 pixels wide, so it measures one unit before scaling, and the scale of
        // 2.4 is its width on the floor.
        ring.pixelsPerUnit = 128f;
        var digit = new GameObject("CountDown", root.transform);
        digit.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        digit.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        var number = Add<SpriteRenderer>(digit);
        // Shows 3 until Bomb changes it. The array's index is the digit itself, which lets Bomb
        // pick a picture from m_numberImg by number.
        number.sprite = CharacterSprites.Digits[3];
        // A digit is 40 by 64 pixels, so 0.625 by 1 unit, or about 0.69 by 1.1 after scaling.
        number.pixelsPerUnit = 64f;
        // Marker and digit lie in the same plane; the higher order draws the digit on top.
        number.sortingOrder = 1;

        var bomb = Add<Bomb>(root);
        bomb.m_modelDatas = models;
        bomb.m_hp = 1;
        bomb.m_price = Tuning.BOMB_PRICE;
        bomb.m_bomb = body;
        bomb.m_bomForcus = ring;
        bomb.m_countDownSprite = number;
        bomb.m_numberImg = CharacterSprites.Digits;
        bomb.m_explode = Template.Find(TemplateNames.EXPLODE);
        return root;
    }

    /// <summary>
    /// Every look keeps near the root's upright axis, because the three share one sphere collider.
    /// Only the two round ones fill it exactly.
    /// </summary>
    static void BombModel(Transform m, int v)
    {
        switch (v)
        {
            case 0: // the classic round bomb with a lit fuse
                Part(m, "Shell", Ball, Hex(0x24262b), new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f));
                Part(m, "Cap", Tube, Hex(0x5a5e66), new Vector3(0f, 0.92f, 0f), new Vector3(0.25f, 0.12f, 0.25f));
                Part(m, "Fuse", Tube, Hex(0xcfa66a), new Vector3(0.05f, 1.04f, 0f), new Vector3(0.05f, 0.18f, 0.05f), new Vector3(0f, 0f, -20f));
                // Placed at the fuse's upper end: half its length, 0.09, tilted by 20 degrees from
                // (0.05, 1.04) leads to about (0.08, 1.12).
                Part(m, "Spark", Ball, Hex(0xffd24a), new Vector3(0.09f, 1.14f, 0f), new Vector3(0.1f, 0.1f, 0.1f), default, Hex(0xff9a1a));
                break;
            case 1: // a pink bomb with a heart
                Part(m, "Shell", Ball, Hex(0xff6fa8), new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f));
                // Flattened and set at z -0.42, so that its front at -0.46 stands just clear of
                // the shell, whose surface there is at about -0.447.
                Part(m, "Heart", Ball, Hex(0xfff2f7), new Vector3(0f, 0.5f, -0.42f), new Vector3(0.3f, 0.26f, 0.08f));
                Part(m, "Cap", Tube, Hex(0xffd1e3), new Vector3(0f, 0.92f, 0f), new Vector3(0.25f, 0.12f, 0.25f));
                Part(m, "Spark", Ball, Hex(0xffe27a), new Vector3(0f, 1.08f, 0f), new Vector3(0.12f, 0.12f, 0.12f), default, Hex(0xffb01a));
                break;
            default: // an aerial bomb, nose down, with fins
                Part(m, "Shell", Pill, Hex(0x4e5a3c), new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 0.4f, 0.5f));
                Part(m, "Nose", Ball, Hex(0xb0332a), new Vector3(0f, 0.28f, 0f), new Vector3(0.4f, 0.3f, 0.4f));
                // Each plate is centred on the bomb's axis and reaches out on both sides; the
                // turns of 45, 135, 225 and 315 degrees form a diagonal cross.
                for (int i = 0; i < 4; i++)
                    Part(m, "Fin" + i, Cube, Hex(0x3a4430), new Vector3(0f, 1.02f, 0f), new Vector3(0.7f, 0.3f, 0.04f), new Vector3(0f, 45f + 90f * i, 0f));
                break;
        }
    }
}
