/*
 * Builds the geometry of each soldier bone out of scaled, coloured boxes, capsules, balls and
 * tubes. For is the way in: it answers from Cache, keyed by look name and bone, and calls Build on
 * a miss. Build lists the parts of a uniformed soldier, with Headwear adding what sits on the
 * head, or lets Civilian fill the list instead; MeshBuilder.Combine then joins the list into one
 * mesh. SoldierSkin and SoldierStatue place these meshes with their bones' transforms, so
 * positions here are metres from the bone's joint, with +Z to the front.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// Low-poly pieces of a soldier, one mesh per bone and look, built once and shared by every soldier that wears
/// the look. Each piece sits in its bone's frame (limbs hang along −Y from the joint).
/// </summary>
public static class SoldierMeshes
{
    /// <summary>
    /// Keyed by the look's name, not its contents: two looks with one name share whichever piece
    /// was built first, and a look altered after first use keeps its old mesh. Entries are not
    /// removed.
    /// </summary>
    private static readonly Dictionary<(string, SoldierBone), Mesh> Cache = new();
    /// <summary>
    /// Box, Ball and Tube measure 1 along each axis, so the scale given to a part is its finished
    /// size in metres.
    /// </summary>
    private static readonly Mesh Box = MeshBuilder.Box(1, 1, 1);
    /// <summary>
    /// This one is 2 long and 1 thick, so its Y scale is half the finished length: 0.165 makes a
    /// limb 0.33 long.
    /// </summary>
    private static readonly Mesh Limb = MeshBuilder.Capsule(0.5f, 2f, 6, 4);
    private static readonly Mesh Ball = MeshBuilder.Sphere(0.5f, 8, 5);
    private static readonly Mesh Tube = MeshBuilder.Cylinder(0.5f, 1f, 6);
    private static readonly Color Boot = new(0.17f, 0.13f, 0.10f);
    private static readonly Color Glove = new(0.14f, 0.13f, 0.12f);
    private static readonly Color Strap = new(0.12f, 0.11f, 0.10f);
    private static readonly Color Belt = new(0.30f, 0.20f, 0.12f);
    private static readonly Color Shoe = new(0.36f, 0.26f, 0.18f);
    private static readonly Color Eyes = new(0.08f, 0.06f, 0.05f);

    /// <summary>Hemp, pale against the skin and the jacket: the bound wrists read from the shoulder camera.</summary>
    public static readonly Color Rope = new(0.80f, 0.70f, 0.48f);

    /// <summary>The piece for that bone, or null for bones that carry no geometry of their own (the gun mount).</summary>
    public static Mesh? For(SoldierLook look, SoldierBone bone)
    {
        if (bone == SoldierBone.GunMount) return null;
        // The lock is held through Build, so two threads asking for the same piece cannot both
        // build it. A miss therefore also delays callers who want other pieces.
        lock (Cache)
        {
            if (Cache.TryGetValue((look.Name, bone), out var mesh)) return mesh;
            mesh = Build(look, bone);
            Cache[(look.Name, bone)] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// There is no default case: a bone without one would hand Combine an empty list, so a new bone
    /// with geometry needs a case both here and in Civilian.
    /// </summary>
    private static Mesh Build(SoldierLook look, SoldierBone bone)
    {
        var u = look.Uniform;
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // Civilian looks leave here, so their Backpack and Headgear are not consulted.
        if (look.Civilian)
        {
            Civilian(parts, look, bone);
            return MeshBuilder.Combine(parts, $"civilian-{look.Name}-{bone}");
        }
        switch (bone)
        {
            case SoldierBone.Hips:
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.01f, 0), u, scale: new Vector3(0.34f, 0.2f, 0.22f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.09f, 0), Strap, scale: new Vector3(0.36f, 0.05f, 0.24f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0.17f, 0.0f, 0.02f), look.Vest, scale: new Vector3(0.06f, 0.12f, 0.12f)));
                break;
            case SoldierBone.Spine:
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.24f, 0), u, scale: new Vector3(0.36f, 0.46f, 0.21f)));
                // Vest with pouches: the silhouette of a soldier rather than a box.
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.27f, 0.005f), look.Vest, scale: new Vector3(0.39f, 0.32f, 0.25f)));
                // Three pouches at x = -0.11, 0 and 0.11, each 0.09 wide, which leaves gaps of
                // 0.02. They span z 0.11 to 0.17 while the vest's front is at 0.13, so they sink
                // in slightly and stand 0.04 proud.
                for (var i = -1; i <= 1; i++)
                    parts.Add(MeshBuilder.Part(Box, new Vector3(i * 0.11f, 0.2f, 0.14f), Shade(look.Vest, 0.8f), scale: new Vector3(0.09f, 0.11f, 0.06f)));
                // Shoulder yoke: 0.44 wide, it reaches x = ±0.22 and so covers the shoulder joints
                // at ±0.21.
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.46f, 0), Shade(u, 0.85f), scale: new Vector3(0.44f, 0.07f, 0.2f)));
                if (look.Backpack)
                {
                    // The pack's front face is at z = -0.19 + 0.07 = -0.12, exactly the back of
                    // the vest (0.005 - 0.125). Changing the depth of either one opens a gap or
                    // buries the pack.
                    parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.27f, -0.19f), Shade(look.Vest, 1.15f), scale: new Vector3(0.3f, 0.34f, 0.14f)));
                    // A bedroll: the quarter turn about Z lays the tube across the back, so its Y
                    // scale of 0.3 becomes a width equal to the pack's.
                    parts.Add(MeshBuilder.Part(Tube, new Vector3(0, 0.47f, -0.18f), Shade(look.Vest, 0.9f), new Vector3(0, 0, 90), new Vector3(0.1f, 0.3f, 0.1f)));
                }
                else
                {
                    parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.3f, -0.14f), Shade(look.Vest, 0.9f), scale: new Vector3(0.28f, 0.22f, 0.06f)));
                }
                break;
            case SoldierBone.Head:
                parts.Add(MeshBuilder.Part(Tube, new Vector3(0, 0.04f, 0), look.Skin, scale: new Vector3(0.1f, 0.08f, 0.1f)));
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.14f, 0.01f), look.Skin, scale: new Vector3(0.2f, 0.23f, 0.22f)));
                // The nose ends at z = 0.135, just beyond the head ball's front at 0.12, which
                // also shows which way the head faces.
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.15f, 0.115f), Shade(look.Skin, 0.8f), scale: new Vector3(0.04f, 0.05f, 0.04f)));
                Headwear(parts, look);
                break;
            case SoldierBone.UpperArmLeft or SoldierBone.UpperArmRight:
                // Centred at -0.13 and 0.33 long, the arm runs from 0.035 above the shoulder to
                // -0.295, just past the elbow at -0.29. Limbs overlap their joints like this so
                // that no gap opens when they bend.
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.13f, 0), u, scale: new Vector3(0.11f, 0.165f, 0.11f)));
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, -0.01f, 0), Shade(u, 0.9f), scale: new Vector3(0.14f, 0.12f, 0.14f)));
                break;
            case SoldierBone.ForearmLeft or SoldierBone.ForearmRight:
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.11f, 0), Shade(u, 0.95f), scale: new Vector3(0.095f, 0.14f, 0.095f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, -0.275f, 0.01f), Glove, scale: new Vector3(0.07f, 0.09f, 0.09f)));
                break;
            case SoldierBone.ThighLeft or SoldierBone.ThighRight:
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.2f, 0), u, scale: new Vector3(0.15f, 0.24f, 0.16f)));
                // The pocket sits on the outer side of each leg; +X is the right hand, so the left
                // thigh takes the negative offset.
                parts.Add(MeshBuilder.Part(Box, new Vector3(bone == SoldierBone.ThighLeft ? -0.075f : 0.075f, -0.22f, 0.01f), Shade(u, 0.85f), scale: new Vector3(0.04f, 0.12f, 0.1f)));
                break;
            case SoldierBone.ShinLeft or SoldierBone.ShinRight:
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.18f, 0), u, scale: new Vector3(0.12f, 0.21f, 0.13f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, -0.33f, 0.0f), Boot, scale: new Vector3(0.12f, 0.12f, 0.14f)));
                // The foot follows SoldierSkeleton.Shin, but the calf and boot shaft above use
                // plain numbers, so a new shin length means adjusting those by hand. It spans z
                // -0.085 to 0.185, putting the toes in front.
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, -SoldierSkeleton.Shin + 0.01f, 0.05f), Boot, scale: new Vector3(0.12f, 0.09f, 0.27f)));
                break;
        }
        return MeshBuilder.Combine(parts, $"soldier-{look.Name}-{bone}");
    }

    // The same bones in clothes: a light open jacket over a shirt, trousers and shoes, bare hands with a rope
    // round each wrist (held together, they read as bound), and hair tied back.
    private static void Civilian(List<(Mesh, Matrix4x4, Color)> parts, SoldierLook look, SoldierBone bone)
    {
        // The look's colours change meaning here: Uniform is the jacket, Vest the shirt and, in
        // the Head case, Headwear the hair. Trousers may be null, and the legs then take the
        // jacket's colour.
        var jacket = look.Uniform;
        var shirt = look.Vest;
        var legs = look.Trousers ?? jacket;
        switch (bone)
        {
            case SoldierBone.Hips:
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.01f, 0), legs, scale: new Vector3(0.32f, 0.2f, 0.2f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.09f, 0), Belt, scale: new Vector3(0.33f, 0.035f, 0.21f)));
                break;
            case SoldierBone.Spine:
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.24f, 0), shirt, scale: new Vector3(0.31f, 0.46f, 0.18f)));
                // The jacket hangs open: two front panels, the back, and a collar turned up round the neck.
                parts.Add(MeshBuilder.Part(Box, new Vector3(-0.11f, 0.22f, 0.05f), jacket, scale: new Vector3(0.13f, 0.5f, 0.13f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0.11f, 0.22f, 0.05f), jacket, scale: new Vector3(0.13f, 0.5f, 0.13f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.24f, -0.04f), Shade(jacket, 0.9f), scale: new Vector3(0.35f, 0.5f, 0.13f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.45f, -0.01f), Shade(jacket, 0.85f), scale: new Vector3(0.38f, 0.06f, 0.19f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.5f, -0.05f), Shade(jacket, 0.8f), scale: new Vector3(0.2f, 0.07f, 0.07f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0.1f, 0.3f, 0.12f), Shade(jacket, 0.75f), scale: new Vector3(0.07f, 0.06f, 0.02f)));
                break;
            case SoldierBone.Head:
                parts.Add(MeshBuilder.Part(Tube, new Vector3(0, 0.04f, 0), look.Skin, scale: new Vector3(0.09f, 0.08f, 0.09f)));
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.14f, 0.01f), look.Skin, scale: new Vector3(0.18f, 0.22f, 0.2f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.14f, 0.11f), Shade(look.Skin, 0.85f), scale: new Vector3(0.035f, 0.045f, 0.035f)));
                // Steps from -1 to 1, once for each eye. The head's surface there is at about z =
                // 0.092, so eyes centred at 0.1 show as thin plates on the face.
                for (var s = -1; s <= 1; s += 2)
                    parts.Add(MeshBuilder.Part(Box, new Vector3(s * 0.045f, 0.17f, 0.1f), Eyes, scale: new Vector3(0.03f, 0.015f, 0.01f)));
                // Hair over the crown and the back of the head, a fringe swept aside, and a tail at the nape.
                var hair = look.Headwear;
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.18f, -0.015f), hair, scale: new Vector3(0.2f, 0.19f, 0.21f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0.02f, 0.235f, 0.075f), Shade(hair, 1.15f), new Vector3(-25, 0, 8), scale: new Vector3(0.16f, 0.04f, 0.07f)));
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.16f, -0.12f), Shade(hair, 0.9f), scale: new Vector3(0.09f, 0.08f, 0.07f)));
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, 0.06f, -0.14f), hair, new Vector3(12, 0, 0), scale: new Vector3(0.06f, 0.07f, 0.05f)));
                break;
            case SoldierBone.UpperArmLeft or SoldierBone.UpperArmRight:
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.13f, 0), jacket, scale: new Vector3(0.1f, 0.165f, 0.1f)));
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, -0.01f, 0), Shade(jacket, 0.92f), scale: new Vector3(0.12f, 0.11f, 0.12f)));
                break;
            case SoldierBone.ForearmLeft or SoldierBone.ForearmRight:
                // Sleeves pushed up: jacket to mid-forearm, then the bare wrist, the rope and the hand.
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.07f, 0), Shade(jacket, 0.95f), scale: new Vector3(0.095f, 0.09f, 0.095f)));
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.17f, 0), look.Skin, scale: new Vector3(0.07f, 0.09f, 0.07f)));
                // The rope is 0.095 across against the wrist's 0.07, so it stands out as a ring;
                // it covers y -0.20 to -0.24, just overlapping the top of the hand.
                parts.Add(MeshBuilder.Part(Tube, new Vector3(0, -0.22f, 0), Rope, scale: new Vector3(0.095f, 0.04f, 0.095f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, -0.275f, 0.01f), look.Skin, scale: new Vector3(0.06f, 0.085f, 0.08f)));
                break;
            case SoldierBone.ThighLeft or SoldierBone.ThighRight:
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.2f, 0), legs, scale: new Vector3(0.14f, 0.24f, 0.15f)));
                break;
            case SoldierBone.ShinLeft or SoldierBone.ShinRight:
                parts.Add(MeshBuilder.Part(Limb, new Vector3(0, -0.18f, 0), legs, scale: new Vector3(0.11f, 0.21f, 0.12f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, -0.35f, 0.0f), Shade(legs, 0.85f), scale: new Vector3(0.11f, 0.06f, 0.12f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, -SoldierSkeleton.Shin + 0.01f, 0.05f), Shoe, scale: new Vector3(0.1f, 0.08f, 0.25f)));
                break;
        }
    }

    /// <summary>
    /// Adds to the Head piece after the skull and nose, in the same neck-joint frame, so each shape
    /// must be larger than the 0.2 by 0.23 by 0.22 head where it is meant to hide it.
    /// </summary>
    private static void Headwear(List<(Mesh, Matrix4x4, Color)> parts, SoldierLook look)
    {
        var c = look.Headwear;
        switch (look.Headgear)
        {
            case Headgear.Helmet:
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.19f, 0.0f), c, scale: new Vector3(0.27f, 0.17f, 0.29f)));
                // The rim is 0.02 wider and longer than the shell, so it shows as a thin lip all
                // round.
                parts.Add(MeshBuilder.Part(Tube, new Vector3(0, 0.16f, 0.0f), Shade(c, 0.85f), scale: new Vector3(0.29f, 0.025f, 0.31f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.2f, 0.12f), new Color(0.1f, 0.11f, 0.12f), scale: new Vector3(0.16f, 0.04f, 0.05f)));
                break;
            case Headgear.Headscarf:
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.17f, -0.005f), c, scale: new Vector3(0.25f, 0.21f, 0.25f)));
                // Cloth across the chin and throat; the tilted piece after it hangs down behind
                // the neck.
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.085f, 0.07f), Shade(c, 0.92f), scale: new Vector3(0.2f, 0.08f, 0.11f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.08f, -0.12f), Shade(c, 0.85f), new Vector3(-20, 0, 0), scale: new Vector3(0.14f, 0.18f, 0.04f)));
                break;
            // Any other Headgear value gets the cap, including one added to the enum later, so the
            // head is not left bare.
            default:
                parts.Add(MeshBuilder.Part(Ball, new Vector3(0, 0.2f, 0), c, scale: new Vector3(0.23f, 0.12f, 0.24f)));
                parts.Add(MeshBuilder.Part(Box, new Vector3(0, 0.19f, 0.12f), Shade(c, 0.8f), scale: new Vector3(0.18f, 0.02f, 0.1f)));
                break;
        }
    }

    /// <summary>
    /// Scales brightness, capping each channel at 1 because factors above 1 are used too: 0.9 at
    /// 1.15 would be 1.035 and becomes 1. There is no lower cap, so k must not be negative.
    /// </summary>
    private static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));
}
