/*
 * Builds the zombie, big zombie, king, soldier and bullet objects in code. RegisterCharacters
 * pairs each template name with its builder. A character builder makes a root object, hangs one
 * dressed model per look under it, adds body, collider and effects, and then hands the references
 * to the component that runs the character. Model arrays keep the order of the looks, and
 * ModelNames needs an entry for each index used. Template.Find links the soldier to the bullet and
 * the bullet to its hit effect, so those names must be registered by the time the builders run.
 */
using System.Numerics;
using Quillmark.Engine;
using static Quillmark.ModelKit;

namespace Quillmark;

public static partial class CharacterTemplates
{
    /// <summary>
    /// The lambdas bind the size flag, so both zombie names share one builder and a change to
    /// BuildZombie reaches both.
    /// </summary>
    static void RegisterCharacters()
    {
        Define(TemplateNames.ZOMBIE, () => BuildZombie(false));
        Define(TemplateNames.BIG_ZOMBIE, () => BuildZombie(true));
        Define(TemplateNames.KING, BuildKing);
        Define(TemplateNames.SOLDIER, BuildSoldier);
        Define(TemplateNames.BULLET, BuildBullet, pooled: true);
    }

    /// <summary>
    /// Both sizes take the same path; the flag only picks looks, layer, tuning values and sizes.
    /// Height and radius are settled first because the capsule, the strike volumes and the ice
    /// shell are all derived from them.
    /// </summary>
    static GameObject BuildZombie(bool big)
    {
        var root = new GameObject(big ? TemplateNames.BIG_ZOMBIE : TemplateNames.ZOMBIE);
        root.layer = big ? CommonDefines.OBJ_LAYER_BIG_ENEMY : CommonDefines.OBJ_LAYER_ENEMY;
        var looks = big ? HumanModels.BigZombie : HumanModels.Zombie;
        var models = new GameObject[looks.Length];
        float height = 0f;
        // Each look gets its own rig, animator and AnimationScript, while body and colliders sit
        // once on the root and are shared by all the looks.
        for (int i = 0; i < looks.Length; i++)
        {
            var rig = HumanModels.Build(root.transform, ModelNames[i], looks[i]);
            HumanModels.DressZombie(rig, i, big);
            var anim = Add<Animator>(rig.Root.gameObject);
            anim.runtimeAnimatorController = CharacterClips.Zombie();
            Add<AnimationScript>(rig.Root.gameObject);
            models[i] = rig.Root.gameObject;
            var k = looks[i];
            // Keeps the tallest look, so that one capsule covers them all: looks of 1.2 and 1.4
            // give 1.4.
            height = MathF.Max(height, k.LegLength + k.TorsoHeight + k.HeadSize);
        }

        float radius = big ? 0.62f : 0.34f;
        var rb = Add<Rigidbody>(root);
        rb.mass = big ? Tuning.BIG_ZOMBIE_MASS : Tuning.ZOMBIE_MASS;
        // Leaves only movement along x and z to the physics: a push can slide the zombie but not
        // lift, sink, tip or spin it.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var body = Add<CapsuleCollider>(root);
        body.radius = radius;
        // A capsule needs to be taller than its diameter to keep a straight middle part. The floor
        // is 0.78 for the small radius (0.34 * 2 + 0.1) and 1.34 for the big one.
        body.height = MathF.Max(height, radius * 2f + 0.1f);
        // Half the height puts the capsule's lower end at y = 0, level with the feet.
        body.center = new Vector3(0f, body.height * 0.5f, 0f);

        // Reach: a box just in front; the blow: a ball where the hands come down.
        var reach = new GameObject("Reach", root.transform) { layer = root.layer };
        var reachBox = Add<BoxCollider>(reach);
        reachBox.isTrigger = true;
        reachBox.triggerLayers = GameLayerTable.ZOMBIE_STRIKE_REPORTS;
        reachBox.size = new Vector3(radius * 2f, height * 0.7f, big ? 0.9f : 0.6f);
        // Adding half the depth puts the box's near face on the capsule's front. The small
        // zombie's box runs from z 0.34 to 0.94, the big one's from 0.62 to 1.52.
        reachBox.center = new Vector3(0f, height * 0.5f, radius + reachBox.size.Z * 0.5f);
        var hit = new GameObject("Blow", root.transform) { layer = root.layer };
        var hitBall = Add<SphereCollider>(hit);
        hitBall.isTrigger = true;
        hitBall.triggerLayers = GameLayerTable.ZOMBIE_STRIKE_REPORTS;
        hitBall.radius = big ? 0.75f : 0.45f;
        // The factor 0.8 lets the ball overlap the body by a fifth of its radius, so nothing slips
        // between them. For the small zombie it spans z 0.25 to 1.15, a little beyond the reach
        // box.
        hitBall.center = new Vector3(0f, height * 0.55f, radius + hitBall.radius * 0.8f);

        var enemy = Add<Enemy>(root);
        enemy.m_modelDatas = models;
        enemy.m_hp = big ? Tuning.BIG_ZOMBIE_HP : Tuning.ZOMBIE_HP;
        enemy.m_damage = big ? Tuning.BIG_ZOMBIE_DAMAGE : Tuning.ZOMBIE_DAMAGE;
        enemy.MOVE_SPEED = big ? Tuning.BIG_ZOMBIE_SPEED : Tuning.ZOMBIE_SPEED;
        enemy.m_enemyType = big ? Enemy.EnemyType.Boss : Enemy.EnemyType.Normal;
        enemy.m_attackSearchCollider = reachBox;
        enemy.m_attackCollider = hitBall;
        // The ball's centre can serve as a position under the root because the Blow object has no
        // offset of its own; moving that object would part the effect from the blow.
        enemy.m_attackEffect = Burst(root.transform, "StrikeFx", hitBall.center, new Color(0.75f, 1f, 0.45f), new Color(0.3f, 0.5f, 0.1f, 0f),
            big ? 18 : 10, 3f, 0.35f, big ? 0.22f : 0.14f);
        enemy.m_deathEffect = Burst(root.transform, "DeathFx", new Vector3(0f, 0.2f, 0f), new Color(0.7f, 0.65f, 0.55f, 0.9f), new Color(0.5f, 0.45f, 0.4f, 0f),
            big ? 30 : 16, 2f, 0.8f, big ? 0.6f : 0.4f, -0.1f);
        // Ice shell, shown while tear gas holds the zombie: a pale translucent block that says "frozen" from afar.
        var frost = new GameObject("Frost", root.transform);
        // Wider than the capsule (2.6 radii against 2) and 1.08 times the height about its middle,
        // so the ice also closes over the head of the tallest look.
        Part(frost.transform, "Ice", Cube, new Color(0.82f, 0.95f, 1f, 0.55f), new Vector3(0f, height * 0.5f, 0f),
            new Vector3(radius * 2.6f, height * 1.08f, radius * 2.6f), default, new Color(0.25f, 0.4f, 0.5f), false);
        Part(frost.transform, "Cap", Cube, new Color(0.95f, 1f, 1f, 0.8f), new Vector3(0f, height * 1.05f, 0f),
            new Vector3(radius * 2.7f, 0.08f, radius * 2.7f), default, new Color(0.4f, 0.5f, 0.6f), false);
        // Starts hidden; Enemy gets the object through m_frost and so can switch it.
        frost.SetActive(false);
        enemy.m_frost = frost;
        Add<HitFlash>(root);
        return root;
    }

    /// <summary>
    /// Each of the king's models carries its own animator, coins, status label and head reference,
    /// so they stay matched to that look's proportions. Body, health and hurt effect belong to the
    /// root.
    /// </summary>
    static GameObject BuildKing()
    {
        var root = new GameObject(TemplateNames.KING) { layer = CommonDefines.OBJ_LAYER_PLAYER };
        var looks = HumanModels.King;
        var models = new GameObject[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            var rig = HumanModels.Build(root.transform, ModelNames[i], looks[i]);
            HumanModels.DressKing(rig, i);
            var go = rig.Root.gameObject;
            Add<Animator>(go).runtimeAnimatorController = CharacterClips.King();
            // Leg plus torso plus 0.3 puts the coins at about head level for this look, and z 0.3
            // brings them in front of him.
            var coins = Burst(rig.Root, "Coins", new Vector3(0f, looks[i].LegLength + looks[i].TorsoHeight + 0.3f, 0.3f),
                new Color(1f, 0.84f, 0.2f), new Color(1f, 0.95f, 0.5f, 0f), 14, 4f, 0.8f, 0.16f, 1.2f, 35f);
            // A quarter turn about x stands the emitter's z axis upright, so the coins fly
            // vertically instead of forwards.
            coins.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
            var pay = Add<PlayerKingAnimation>(go);
            pay.m_moneyParticle = coins;
            // The status label carries the king's jingle; his victory poses ask for it.
            pay.m_eventStatus = Add<EventStatus>(new GameObject("EventStatus", go.transform));
            Add<AvaterController>(go).m_head = rig.Head.gameObject;
            models[i] = go;
        }
        var rb = Add<Rigidbody>(root);
        // Kinematic, so collisions with the crowd do not shove him; his position changes only when
        // code moves him.
        rb.isKinematic = true;
        rb.mass = 40f;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var body = Add<CapsuleCollider>(root);
        body.radius = 0.45f;
        // Fixed numbers, unlike the zombie's measured capsule: taller looks would not enlarge it.
        // The centre must stay at half the height to keep the feet at y = 0.
        body.height = 1.7f;
        body.center = new Vector3(0f, 0.85f, 0f);
        var king = Add<Player>(root);
        king.m_modelDatas = models;
        king.m_hp = Tuning.KING_HP;
        king.m_hurtEffect = Burst(root.transform, "HurtFx", new Vector3(0f, 1.1f, 0f), new Color(1f, 0.35f, 0.25f), new Color(1f, 0.9f, 0.4f, 0f), 18, 4f, 0.4f, 0.15f);
        Add<HitFlash>(root);
        return root;
    }

    /// <summary>
    /// The root carries two game components: Soldier for fighting and TrapSoldier for price and
    /// lifetime.
    /// </summary>
    static GameObject BuildSoldier()
    {
        var root = new GameObject(TemplateNames.SOLDIER) { layer = CommonDefines.OBJ_LAYER_SOLDIER };
        var looks = HumanModels.Soldier;
        var models = new GameObject[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            var rig = HumanModels.Build(root.transform, ModelNames[i], looks[i]);
            HumanModels.DressSoldier(rig, i);
            Add<Animator>(rig.Root.gameObject).runtimeAnimatorController = CharacterClips.Soldier();
            models[i] = rig.Root.gameObject;
        }
        var rb = Add<Rigidbody>(root);
        rb.mass = 10f;
        // The body stays dynamic but is locked on every axis, so zombies pressing against it can
        // neither move nor turn it.
        rb.constraints = RigidbodyConstraints.FreezeAll;
        var body = Add<CapsuleCollider>(root);
        body.radius = Tuning.SOLDIER_RADIUS;
        body.height = 1.3f;
        body.center = new Vector3(0f, 0.65f, 0f);
        var muzzle = new GameObject("ShotPoint", root.transform);
        // Ahead of the capsule and near chest height. The muzzle flash hangs on the same object,
        // so shot point and flash move together.
        muzzle.transform.localPosition = new Vector3(0.1f, 0.85f, 0.75f);
        var soldier = Add<Soldier>(root);
        soldier.m_modelDatas = models;
        soldier.m_hp = Tuning.SOLDIER_HP;
        soldier.m_attack = Tuning.SOLDIER_ATTACK;
        soldier.ATTACK_TIME = Tuning.SOLDIER_SHOT_TIME;
        soldier.m_turnSpeed = 60f;
        soldier.m_shotPoint = muzzle.transform;
        soldier.m_bullet = Template.Find(TemplateNames.BULLET);
        var flash = Burst(muzzle.transform, "MuzzleFlash", Vector3.Zero, new Color(1f, 0.9f, 0.45f), new Color(1f, 0.5f, 0.1f, 0f), 5, 2.5f, 0.08f, 0.2f, 0f, 20f);
        soldier.m_muzzleFlash = flash;
        var trap = Add<TrapSoldier>(root);
        trap.m_price = Tuning.SOLDIER_PRICE;
        trap.m_destroyTime = Tuning.SOLDIER_LIFETIME;
        // A dark edge under the bright ring: on a gold carpet or cream ground the edge carries the contrast, on
        // dark ground the ring does.
        var edgeObj = new GameObject("LifeRingEdge", root.transform);
        var edge = Add<LineRenderer>(edgeObj);
        // Twice the bright line's width, which leaves 0.03 of dark showing on either side of it.
        edge.widthMultiplier = 0.12f;
        // World space means the points must be given as world positions; they do not follow the
        // soldier's transform by themselves. Both lines need the same setting to stay on top of
        // each other.
        edge.useWorldSpace = true;
        var ringObj = new GameObject("LifeRing", root.transform);
        var line = Add<LineRenderer>(ringObj);
        line.widthMultiplier = 0.06f;
        line.useWorldSpace = true;
        var ring = Add<LifeRing>(root);
        ring.m_line = line;
        ring.m_edge = edge;
        ring.m_radius = Tuning.SOLDIER_RADIUS + 0.04f;
        Add<HitFlash>(root);
        return root;
    }

    static GameObject BuildBullet()
    {
        var root = new GameObject(TemplateNames.BULLET) { layer = CommonDefines.OBJ_LAYER_PLAYER_BULLET };
        // The pill is longest along y, so the quarter turn about x lays it along z, the line of
        // flight.
        Part(root.transform, "Tracer", Pill, new Color(1f, 0.9f, 0.4f), Vector3.Zero, new Vector3(0.07f, 0.14f, 0.07f), new Vector3(90f, 0f, 0f), new Color(1f, 0.75f, 0.2f), false);
        // No body: the shot finds what it hits with a swept ray each frame, which also costs the physics nothing.
        var bullet = Add<Bullet>(root);
        bullet.m_hitEffect = Template.Find(TemplateNames.BULLET_HIT);
        return root;
    }
}
