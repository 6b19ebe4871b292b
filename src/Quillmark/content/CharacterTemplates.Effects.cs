/*
 * Builds the short-lived effect objects: the explosion, the bullet's hit spark and the portal. The
 * explosion is also a game object with a trigger zone and damage, run by its Explode component,
 * while the other two only show particles and end through EffectDestroy. Spark gives those two
 * their common burst settings. BuildBomb and BuildBullet fetch the explosion and the hit spark by
 * name, so the names registered here must match theirs.
 */
using System.Numerics;
using Quillmark.Engine;
using static Quillmark.ModelKit;

namespace Quillmark;

public static partial class CharacterTemplates
{
    static void RegisterEffects()
    {
        Template.Register(TemplateNames.EXPLODE, BuildExplode);
        Template.Register(TemplateNames.BULLET_HIT, BuildBulletHit);
        Template.Register(TemplateNames.PORTAL, BuildPortal);
    }

    static GameObject BuildExplode()
    {
        var root = new GameObject(TemplateNames.EXPLODE) { layer = CommonDefines.OBJ_LAYER_BOMB };
        var rb = Add<Rigidbody>(root);
        // Kinematic and without gravity, the blast stays where it is placed while its trigger
        // sphere finds what is inside.
        rb.isKinematic = true;
        rb.useGravity = false;
        var zone = Add<SphereCollider>(root);
        zone.isTrigger = true;
        zone.radius = Tuning.BLAST_RADIUS;
        // Sized from the same constant as the trigger, so picture and damage zone change together;
        // the height is flattened to 0.8 of the width.
        var fireball = Part(root.transform, "Fireball", Ball, new Color(1f, 0.62f, 0.2f), new Vector3(0f, 0.6f, 0f),
            new Vector3(Tuning.BLAST_RADIUS, Tuning.BLAST_RADIUS * 0.8f, Tuning.BLAST_RADIUS), default, new Color(1f, 0.55f, 0.15f), false);
        // A child of the fireball, so changes made through m_fireball carry the core along.
        Part(fireball.transform, "Core", Ball, new Color(1f, 0.95f, 0.6f), Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), default, new Color(1f, 0.9f, 0.5f), false);
        Burst(root.transform, "Fire", new Vector3(0f, 0.5f, 0f), new Color(1f, 0.75f, 0.25f), new Color(0.9f, 0.2f, 0.05f, 0f), 60, 10f, 0.7f, 0.7f, 0.3f, 180f, play: true);
        Burst(root.transform, "Smoke", new Vector3(0f, 0.8f, 0f), new Color(0.35f, 0.33f, 0.32f, 0.8f), new Color(0.5f, 0.5f, 0.5f, 0f), 24, 3f, 0.95f, 1.2f, -0.2f, 180f, play: true);
        Burst(root.transform, "Debris", new Vector3(0f, 0.3f, 0f), new Color(0.35f, 0.28f, 0.2f), new Color(0.3f, 0.25f, 0.2f, 0f), 24, 9f, 0.9f, 0.18f, 2f, 50f, play: true)
            .transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        // Added once the fireball exists, since Explode needs its transform.
        var blast = Add<Explode>(root);
        blast.m_damage = Tuning.BLAST_DAMAGE;
        blast.m_fireball = fireball.transform;
        return root;
    }

    static GameObject BuildBulletHit()
    {
        var root = new GameObject(TemplateNames.BULLET_HIT);
        var ps = Add<ParticleSystem>(root);
        Spark(ps, new Color(1f, 0.9f, 0.45f), new Color(1f, 0.4f, 0.1f, 0f), 8, 5f, 0.22f, 0.1f);
        Add<EffectDestroy>(root);
        return root;
    }

    static GameObject BuildPortal()
    {
        var root = new GameObject(TemplateNames.PORTAL);
        var ps = Add<ParticleSystem>(root);
        // Spark must run first: it sets a cone shape, which the lines below replace with a sphere.
        // Called after them, it would undo the change.
        Spark(ps, new Color(0.75f, 0.45f, 1f, 0.9f), new Color(0.3f, 0.1f, 0.6f, 0f), 36, 2.2f, 0.9f, 0.35f);
        ps.shape = ParticleSystemShapeType.Sphere;
        ps.radius = 0.6f;
        // Negative gravity makes the particles drift upwards.
        ps.gravityModifier = -0.15f;
        // A flat disc stood upright by the quarter turn; 1.6 across and centred at 0.9, it spans y
        // 0.1 to 1.7.
        Part(root.transform, "Ring", Tube, new Color(0.55f, 0.3f, 0.95f), new Vector3(0f, 0.9f, 0f), new Vector3(1.6f, 0.04f, 1.6f),
            new Vector3(90f, 0f, 0f), new Color(0.45f, 0.2f, 0.9f), false);
        Add<EffectDestroy>(root);
        return root;
    }

    /// <summary>Sets a particle system up as one short burst.</summary>
    static void Spark(ParticleSystem ps, Color color, Color fade, int count, float speed, float life, float size)
    {
        ps.playOnAwake = true;
        ps.loop = false;
        ps.duration = 0.05f;
        // No steady emission: every particle comes from the single burst at time 0. The burst is
        // appended to the list, so calling this twice on one system would add a second.
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startColor = color;
        ps.colorOverLifetimeEnd = fade;
        ps.startSpeed = speed;
        // Speeds range from 40 percent up to the full value, so the burst fills its volume instead
        // of forming a shell: 5 gives 2 to 5.
        ps.startSpeedMin = speed * 0.4f;
        ps.startLifetime = life;
        ps.lifetimeRandomness = 0.3f;
        ps.startSize = size;
        ps.startSizeMin = size * 0.5f;
        ps.sizeOverLifetimeEnd = 0.2f;
        ps.shape = ParticleSystemShapeType.Cone;
        ps.angle = 60f;
        // Particles already released stay where they are in the world, even if the emitter moves.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // Room for two full bursts, so one is never cut short: 8 particles allow 16.
        ps.maxParticles = count * 2;
    }
}
