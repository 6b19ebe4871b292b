/*
 * Builds low-poly humanoids from scaled unit meshes and dresses them as zombies, kings or
 * soldiers. A look from one of the tables goes to Build, which makes the joint tree and body parts
 * and returns a rig; a Dress method then hangs accessories on that rig's joints. The look travels
 * inside the rig, so accessories scale from the same measurements as the body, while the variant
 * number passed to a Dress method separately picks colours and extras. Build must therefore come
 * first, and the variant should be the index of the look that was built. Feet stand at y = 0 under
 * the root, and the face looks along +Z.
 */
using System.Numerics;
using Quillmark.Engine;
using static Quillmark.ModelKit;

namespace Quillmark;

/// <summary>Proportions and palette of one humanoid variant.</summary>
internal sealed record HumanLook(
    float LegLength, float LegWidth, float HipWidth,
    float TorsoHeight, float TorsoWidth, float TorsoDepth,
    float HeadSize, bool RoundHead, float ArmLength, float ArmWidth,
    Color Skin, Color Shirt, Color Pants, Color Shoes, Color Eyes, Color Hair, bool Pupils = false);

/// <summary>The joints of a built humanoid, for accessories.</summary>
internal sealed record HumanRig(Transform Root, Transform Hips, Transform Body, Transform Head, Transform ArmL, Transform ArmR, Transform LegL, Transform LegR, HumanLook Look);

/// <summary>
/// Humanoid models: hips, torso, head, two arms and two legs on joints the clips turn
/// ("Hips", "Hips/Body", "Hips/Body/Head", "Hips/Body/ArmL", "Hips/Body/ArmR", "Hips/LegL", "Hips/LegR").
/// </summary>
internal static class HumanModels
{
    /// <summary>
    /// Sizes are plain lengths in the look, and each part is placed relative to its joint, so
    /// turning a joint carries everything below it. Joint names form the paths the clips use;
    /// renaming one here detaches it from its animation.
    /// </summary>
    public static HumanRig Build(Transform parent, string name, HumanLook k)
    {
        var root = new GameObject(name, parent).transform;
        // Raising the hips by exactly the leg length puts the soles on the root's origin, because
        // Leg ends its shoe that far below the hip.
        var hips = Joint(root, "Hips", new Vector3(0f, k.LegLength, 0f));
        // Body shares the hips' position but is a separate pivot, so the torso, head and arms can
        // lean while the pelvis and legs stay put.
        var body = Joint(hips, "Body", Vector3.Zero);
        Part(body, "Torso", Cube, k.Shirt, new Vector3(0f, k.TorsoHeight * 0.5f, 0f), new Vector3(k.TorsoWidth, k.TorsoHeight, k.TorsoDepth));
        // Spans y from -0.10 to 0.06, covering the seam between torso and thighs when either
        // turns.
        Part(hips, "Pelvis", Cube, k.Pants, new Vector3(0f, -0.02f, 0f), new Vector3(k.TorsoWidth * 0.95f, 0.16f, k.TorsoDepth * 0.95f));

        var head = Joint(body, "Head", new Vector3(0f, k.TorsoHeight, 0f));
        float h = k.HeadSize;
        Part(head, "Neck", Tube, k.Skin, new Vector3(0f, 0.03f, 0f), new Vector3(h * 0.35f, 0.08f, h * 0.35f));
        // Centred at 0.55 of the head size, the skull runs from 0.05 to 1.05 of it above the neck
        // joint; the face and headgear offsets below rely on that range.
        Part(head, "Skull", k.RoundHead ? Ball : Cube, k.Skin, new Vector3(0f, h * 0.55f, 0f), new Vector3(h, h, h * 0.92f));
        // The hair is shifted back so its front edge stays behind the skull's, at 0.42 or 0.43 of
        // the head size against 0.46, leaving the face clear.
        Part(head, "Hair", k.RoundHead ? Ball : Cube, k.Hair, new Vector3(0f, h * (k.RoundHead ? 0.78f : 1.02f), -h * 0.06f),
            k.RoundHead ? new Vector3(h * 1.02f, h * 0.6f, h * 0.96f) : new Vector3(h * 1.04f, h * 0.14f, h * 0.98f));
        float eye = h * (k.Pupils ? 0.26f : 0.16f);
        // Runs twice, with s = -1 for the left eye and s = 1 for the right.
        for (int s = -1; s <= 1; s += 2)
        {
            Part(head, s < 0 ? "EyeL" : "EyeR", Ball, k.Eyes, new Vector3(s * h * 0.22f, h * 0.58f, h * 0.45f), new Vector3(eye, eye, eye * 0.5f), default, Shade(k.Eyes, 0.35f), false);
            // A pupil's centre lies at 0.52 of the head size against the eye's 0.45, so it shows
            // in front of the eyeball instead of being buried in it.
            if (k.Pupils)
                Part(head, s < 0 ? "PupilL" : "PupilR", Ball, Hex(0x1b1b24), new Vector3(s * h * 0.22f, h * 0.56f, h * 0.52f), new Vector3(eye * 0.5f, eye * 0.5f, eye * 0.3f), default, default, false);
        }

        // Half the torso plus half an arm makes the arm's inner side just touch the torso: 0.22 +
        // 0.065 = 0.285 for the first zombie.
        float shoulderX = k.TorsoWidth * 0.5f + k.ArmWidth * 0.5f;
        var armL = Arm(body, "ArmL", -shoulderX, k);
        var armR = Arm(body, "ArmR", shoulderX, k);
        var legL = Leg(hips, "LegL", -k.HipWidth * 0.5f, k);
        var legR = Leg(hips, "LegR", k.HipWidth * 0.5f, k);
        return new HumanRig(root, hips, body, head, armL, armR, legL, legR, k);
    }

    /// <summary>
    /// The pivot sits at the shoulder and the parts hang below it, so turning the joint swings the
    /// whole arm. The sign of x chooses the side.
    /// </summary>
    static Transform Arm(Transform body, string name, float x, HumanLook k)
    {
        var j = Joint(body, name, new Vector3(x, k.TorsoHeight * 0.9f, 0f));
        // The Pill mesh is built 2 units tall, unlike the 1-unit cube and tube, so a y scale of
        // 0.36 gives a sleeve 0.72 of the arm's length.
        Part(j, "Sleeve", Pill, k.Shirt, new Vector3(0f, -k.ArmLength * 0.35f, 0f), new Vector3(k.ArmWidth, k.ArmLength * 0.36f, k.ArmWidth));
        Part(j, "Hand", Ball, k.Skin, new Vector3(0f, -k.ArmLength * 0.92f, 0f), new Vector3(k.ArmWidth * 1.1f, k.ArmWidth * 1.2f, k.ArmWidth * 1.1f));
        return j;
    }

    static Transform Leg(Transform hips, string name, float x, HumanLook k)
    {
        var j = Joint(hips, name, new Vector3(x, 0f, 0f));
        Part(j, "Thigh", Cube, k.Pants, new Vector3(0f, -k.LegLength * 0.48f, 0f), new Vector3(k.LegWidth, k.LegLength * 0.92f, k.LegWidth));
        // The shoe is 0.1 high and centred 0.05 above the sole, so its underside is exactly one
        // leg length below the hip. The small +Z offset pushes the toes forward.
        Part(j, "Shoe", Cube, k.Shoes, new Vector3(0f, -k.LegLength + 0.05f, 0.04f), new Vector3(k.LegWidth * 1.15f, 0.1f, k.LegWidth * 1.6f));
        return j;
    }

    // ---- zombies ----

    public static readonly HumanLook[] Zombie =
    [
        // Normal: a grey-green shambler in a torn blue shirt.
        new(0.62f, 0.17f, 0.22f, 0.58f, 0.44f, 0.26f, 0.36f, false, 0.6f, 0.13f,
            Hex(0x8fb07a), Hex(0x4a6fa5), Hex(0x5b4a3a), Hex(0x2d2a26), Hex(0xfff06a), Hex(0x3b4a2f)),
        // Cute: a big round mint head, a short pink body and wide eyes.
        new(0.38f, 0.16f, 0.2f, 0.42f, 0.4f, 0.28f, 0.62f, true, 0.4f, 0.13f,
            Hex(0xa6e3b8), Hex(0xf29cc2), Hex(0x7d7ad9), Hex(0x4b3f72), Hex(0xffffff), Hex(0x6cc49a), true),
        // Normal2: a lanky purple-grey one in a red jacket.
        new(0.74f, 0.15f, 0.2f, 0.6f, 0.38f, 0.22f, 0.32f, false, 0.72f, 0.11f,
            Hex(0xa99bb8), Hex(0xb8453a), Hex(0x2f3646), Hex(0x1c1c1f), Hex(0xff5a4a), Hex(0x2a2230)),
    ];

    /// <summary>
    /// Entries are positional and follow the same order as Zombie: index 1 is the round-headed one
    /// in both, which DressZombie's stitch depends on.
    /// </summary>
    public static readonly HumanLook[] BigZombie =
    [
        new(0.78f, 0.3f, 0.36f, 0.86f, 0.92f, 0.5f, 0.44f, false, 0.86f, 0.26f,
            Hex(0x6f8f57), Hex(0x8a5a2b), Hex(0x3f3a33), Hex(0x232019), Hex(0xff7b2e), Hex(0x2e3a22)),
        new(0.52f, 0.3f, 0.34f, 0.7f, 0.9f, 0.56f, 0.8f, true, 0.6f, 0.26f,
            Hex(0x86c9a3), Hex(0xffb35c), Hex(0x8f5fcf), Hex(0x4d3370), Hex(0xffffff), Hex(0x4f9d74), true),
        new(0.9f, 0.28f, 0.34f, 0.9f, 0.86f, 0.46f, 0.4f, false, 1.0f, 0.24f,
            Hex(0x8c7f99), Hex(0x3c4f3c), Hex(0x262a33), Hex(0x141416), Hex(0xff3030), Hex(0x1d1722)),
    ];

    /// <summary>Scars, tatters and, for the big ones, spikes on the back, so the two kinds differ at a glance.</summary>
    public static void DressZombie(HumanRig r, int variant, bool big)
    {
        var k = r.Look;
        var tear = Shade(k.Shirt, 0.6f);
        // The patch is centred just beyond the torso's front face, at 0.51 of its depth against
        // 0.5, so it stays visible instead of sharing the shirt's surface.
        Part(r.Body, "Tear", Cube, tear, new Vector3(k.TorsoWidth * 0.18f, k.TorsoHeight * 0.3f, k.TorsoDepth * 0.51f), new Vector3(k.TorsoWidth * 0.3f, k.TorsoHeight * 0.25f, 0.02f), new Vector3(0f, 0f, 20f));
        Part(r.Head, "Mouth", Cube, Hex(0x3a1f24), new Vector3(0f, k.HeadSize * 0.3f, k.HeadSize * 0.46f), new Vector3(k.HeadSize * 0.4f, k.HeadSize * 0.08f, 0.02f));
        if (variant == 1)
            Part(r.Head, "Stitch", Cube, Hex(0x4b3f72), new Vector3(-k.HeadSize * 0.2f, k.HeadSize * 0.85f, k.HeadSize * 0.4f), new Vector3(k.HeadSize * 0.3f, 0.03f, 0.03f), new Vector3(0f, 0f, -25f));
        if (!big) return;
        // Red spikes and a red strap across the chest: no stage's cast colours them, so a big one reads as big
        // beside pale zombies and ice shells as well as dark ones.
        var mark = Hex(0xd8432b);
        // i - 1 gives -1, 0 and 1, spreading the spikes evenly about the spine; a torso 0.92 wide
        // puts them at x = -0.276, 0 and 0.276.
        for (int i = 0; i < 3; i++)
            Part(r.Body, "Spike" + i, Spike, mark, new Vector3((i - 1) * k.TorsoWidth * 0.3f, k.TorsoHeight * 0.8f, -k.TorsoDepth * 0.5f),
                new Vector3(0.16f, 0.36f, 0.16f), new Vector3(-60f, 0f, 0f));
        // Slightly further out and thicker than the tear, so the strap passes over it where the
        // two cross.
        Part(r.Body, "Strap", Cube, mark, new Vector3(0f, k.TorsoHeight * 0.55f, k.TorsoDepth * 0.52f), new Vector3(k.TorsoWidth * 1.05f, k.TorsoHeight * 0.16f, 0.03f), new Vector3(0f, 0f, 32f));
        // Hung on the arm joint so that it swings with the arm, near the sleeve's lower end at
        // 0.71 of the arm length.
        Part(r.ArmL, "Cuff", Tube, Hex(0x5c5c5c), new Vector3(0f, -k.ArmLength * 0.7f, 0f), new Vector3(k.ArmWidth * 1.3f, 0.1f, k.ArmWidth * 1.3f));
        Part(r.ArmR, "Cuff", Tube, Hex(0x5c5c5c), new Vector3(0f, -k.ArmLength * 0.7f, 0f), new Vector3(k.ArmWidth * 1.3f, 0.1f, k.ArmWidth * 1.3f));
    }

    // ---- the king ----

    public static readonly HumanLook[] King =
    [
        new(0.5f, 0.18f, 0.22f, 0.62f, 0.58f, 0.4f, 0.4f, false, 0.55f, 0.15f,
            Hex(0xf1c9a5), Hex(0xc0282d), Hex(0x7a1b20), Hex(0x3b2418), Hex(0x2b2b2b), Hex(0xf4f1ea)),
        new(0.32f, 0.17f, 0.2f, 0.44f, 0.5f, 0.4f, 0.7f, true, 0.38f, 0.15f,
            Hex(0xffd9bf), Hex(0xff7fa8), Hex(0xe05c8a), Hex(0x7a3b55), Hex(0xffffff), Hex(0xffe27a), true),
        new(0.56f, 0.17f, 0.22f, 0.66f, 0.54f, 0.36f, 0.38f, false, 0.6f, 0.14f,
            Hex(0xe8bb93), Hex(0x5a2d91), Hex(0x2d1b4a), Hex(0x1f1530), Hex(0x2b2b2b), Hex(0x4a3426)),
    ];

    /// <summary>
    /// Materials are cached by colour and emission together, so the different glow strengths used
    /// with this gold give separate materials for belt, crown and sceptre.
    /// </summary>
    static readonly Color Gold = Hex(0xffc928);

    /// <summary>
    /// The cape is sized from torso and legs together: before its tilt it runs from 0.95 of the
    /// torso height down to 0.8 of the leg length plus a little below the hips, so it clears the
    /// ground. It hangs on Body and follows the torso, not the legs.
    /// </summary>
    public static void DressKing(HumanRig r, int variant)
    {
        var k = r.Look;
        float h = k.HeadSize;
        // A variant other than 0 or 1 gets the third king's cape, but the taller crown is given
        // only to exactly 2.
        var capeColor = variant switch { 0 => Hex(0x8c1c24), 1 => Hex(0xffa9c9), _ => Hex(0x2f63c9) };
        // The cape hangs from the shoulders down the back, where the camera sees it most.
        Part(r.Body, "Cape", Cube, capeColor, new Vector3(0f, k.TorsoHeight * 0.45f - k.LegLength * 0.4f, -k.TorsoDepth * 0.58f),
            new Vector3(k.TorsoWidth * 1.15f, k.TorsoHeight + k.LegLength * 0.8f, 0.05f), new Vector3(-6f, 0f, 0f));
        Part(r.Body, "Fur", Pill, Hex(0xfaf7f0), new Vector3(0f, k.TorsoHeight * 0.95f, 0f), new Vector3(k.TorsoWidth * 1.1f, 0.07f, k.TorsoDepth * 1.1f), new Vector3(0f, 0f, 90f));
        Part(r.Body, "Belt", Cube, Gold, new Vector3(0f, k.TorsoHeight * 0.15f, 0f), new Vector3(k.TorsoWidth * 1.02f, 0.07f, k.TorsoDepth * 1.02f), default, Shade(Gold, 0.2f));
        if (variant != 1)
            Part(r.Head, "Beard", Cube, k.Hair, new Vector3(0f, h * 0.22f, h * 0.42f), new Vector3(h * 0.8f, h * 0.42f, h * 0.2f));
        // Crown: a band and points, taller for the third king.
        float top = k.RoundHead ? h * 1.02f : h * 1.05f;
        float band = variant == 2 ? 0.14f : 0.1f;
        Part(r.Head, "CrownBand", Tube, Gold, new Vector3(0f, top, 0f), new Vector3(h * 0.78f, band, h * 0.78f), default, Shade(Gold, 0.25f));
        // The rounded king gets three points, the others five.
        int points = variant == 1 ? 3 : 5;
        for (int i = 0; i < points; i++)
        {
            // Point 0 has angle 0, which is straight ahead on +Z; the rest follow at equal steps,
            // 72 degrees apart for five and 120 for three.
            float a = MathF.Tau * i / points;
            // The extra 0.07 is less than half of either spike height (0.08 or 0.12), so each
            // point's base sinks into the band and does not float above it.
            var at = new Vector3(MathF.Sin(a) * h * 0.32f, top + band * 0.5f + 0.07f, MathF.Cos(a) * h * 0.32f);
            Part(r.Head, "CrownPoint" + i, Spike, Gold, at, new Vector3(0.1f, variant == 2 ? 0.24f : 0.16f, 0.1f), default, Shade(Gold, 0.25f));
        }
        Part(r.Head, "Jewel", Ball, Hex(0x2fd0ff), new Vector3(0f, top, h * 0.4f), new Vector3(0.08f, 0.08f, 0.05f), default, Shade(Hex(0x2fd0ff), 0.5f));
        // Centred close to the hand and turned 80 degrees, so the rod lies almost level, pointing
        // forward when the arm hangs down.
        Part(r.ArmR, "Sceptre", Tube, Gold, new Vector3(0f, -k.ArmLength * 0.95f, 0.12f), new Vector3(0.05f, 0.6f, 0.05f), new Vector3(80f, 0f, 0f));
    }

    // ---- soldiers ----

    public static readonly HumanLook[] Soldier =
    [
        new(0.46f, 0.16f, 0.2f, 0.5f, 0.42f, 0.28f, 0.32f, false, 0.48f, 0.13f,
            Hex(0xe9c29f), Hex(0x5c7a3a), Hex(0x4b5e30), Hex(0x2b2419), Hex(0x2b2b2b), Hex(0x3b2a1e)),
        new(0.3f, 0.15f, 0.2f, 0.36f, 0.38f, 0.28f, 0.56f, true, 0.34f, 0.13f,
            Hex(0xffd9bf), Hex(0x5aa9e6), Hex(0x3d7cc9), Hex(0x23456e), Hex(0xffffff), Hex(0x6b4a2e), true),
        new(0.5f, 0.15f, 0.2f, 0.52f, 0.4f, 0.26f, 0.3f, false, 0.5f, 0.12f,
            Hex(0xc99a76), Hex(0x596170), Hex(0x373c47), Hex(0x17181c), Hex(0x2b2b2b), Hex(0x1d1d1d)),
    ];

    /// <summary>
    /// Only variant 2 wears a beret; other values take the helmet and brim. The weapon hangs on
    /// Body, so arm clips do not move it.
    /// </summary>
    public static void DressSoldier(HumanRig r, int variant)
    {
        var k = r.Look;
        float h = k.HeadSize;
        var helmet = variant switch { 0 => Hex(0x4d6630), 1 => Hex(0x3d7cc9), _ => Hex(0x8b1e2b) };
        if (variant == 2)
            Part(r.Head, "Beret", Tube, helmet, new Vector3(h * 0.08f, h * 1.02f, 0f), new Vector3(h * 1.1f, 0.07f, h * 1.0f), new Vector3(0f, 0f, -8f));
        else
        {
            // Build has already made the hair, so the helmet reaches 1.17 of the head size to rise
            // above it; the hair tops out at 1.09.
            Part(r.Head, "Helmet", Ball, helmet, new Vector3(0f, h * 0.82f, -h * 0.02f), new Vector3(h * 1.15f, h * 0.7f, h * 1.12f));
            Part(r.Head, "Brim", Tube, Shade(helmet, 0.85f), new Vector3(0f, h * 0.72f, 0f), new Vector3(h * 1.25f, 0.04f, h * 1.2f));
        }
        // The forward shift makes the vest stand out in front while its back edge stays inside the
        // torso, leaving the shirt showing behind.
        Part(r.Body, "Vest", Cube, Shade(k.Shirt, 0.75f), new Vector3(0f, k.TorsoHeight * 0.55f, k.TorsoDepth * 0.1f), new Vector3(k.TorsoWidth * 1.05f, k.TorsoHeight * 0.5f, k.TorsoDepth * 1.05f));
        // The rifle is held at the chest, pointing where the soldier faces; its tip is the muzzle.
        var gun = variant switch { 0 => Hex(0x3a2f25), 1 => Hex(0xff9a2e), _ => Hex(0x202226) };
        var rifle = Joint(r.Body, "Rifle", new Vector3(k.TorsoWidth * 0.25f, k.TorsoHeight * 0.62f, k.TorsoDepth * 0.5f + 0.08f));
        Part(rifle, "Stock", Cube, gun, new Vector3(0f, 0f, 0f), new Vector3(0.08f, 0.12f, 0.3f));
        // Turned 90 degrees to lie along Z, the barrel runs from 0.11 to 0.53 ahead of the Rifle
        // joint. It overlaps the stock, which ends at 0.15, and 0.53 is where the muzzle is.
        Part(rifle, "Barrel", Tube, Hex(0x2a2a2a), new Vector3(0f, 0.02f, 0.32f), new Vector3(0.05f, 0.42f, 0.05f), new Vector3(90f, 0f, 0f));
        Part(rifle, "Mag", Cube, Shade(gun, 0.8f), new Vector3(0f, -0.1f, 0.08f), new Vector3(0.06f, 0.12f, 0.08f));
    }
}
