using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The passenger: a chunky low-poly figure built from code, with a jacket in the passenger colour, a blob
/// shadow, the emoji anchor, and an animator whose "Run" and "idle" states are posed here by hand.
/// <para>
/// Laid out in its own units (the queue scale of 0.1 makes it about a quarter unit tall): y up from the feet,
/// z towards the face. The queue's fixed angles lean it back towards the camera, so from straight above it
/// reads as a figure standing in line and, after the corner, one walking towards the head of the queue.
/// </para>
/// </summary>
public static class HumanArt
{
    // Proportions, in the figure's own units.
    const float legLength = 0.8f, legRadius = 0.19f, hipHalf = 0.24f;
    const float torsoBottom = 0.75f, torsoHeight = 0.95f, torsoWidth = 1.05f, torsoDepth = 0.7f;
    const float shoulderY = 1.58f, shoulderHalf = 0.62f, armLength = 0.72f, armRadius = 0.15f;
    const float headY = 2.12f, headRadius = 0.44f;
    const float shadowRadius = 0.75f;

    /// <summary>One stride (two steps) of the walk, seconds.</summary>
    public const float strideSeconds = 0.32f;
    const float legSwing = 38f, armSwing = 42f, bob = 0.07f, sway = 4f;

    static readonly Color skin = new(0.98f, 0.8f, 0.66f);
    static readonly Color hair = new(0.27f, 0.18f, 0.12f);
    static readonly Color eye = new(0.12f, 0.1f, 0.1f);
    static readonly Color trousers = new(0.24f, 0.26f, 0.33f);
    static readonly Color shoe = new(0.13f, 0.13f, 0.15f);
    static readonly Color collar = new(0.92f, 0.92f, 0.92f);

    // Process-wide: the meshes are only read once built, by every world that makes passengers.
    static readonly Lazy<Meshes> meshes = new(BuildMeshes);

    sealed class Meshes
    {
        public required Mesh torso, sleeve, leg, head, blob;
    }

    static Meshes Shared => meshes.Value;

    // A passenger is some 25 pixels tall at 540x960 and the queue is most of what the board draws, so every
    // part has as few facets as still read at that size: a head is 8 pixels across, a sleeve 3.
    static Meshes BuildMeshes()
    {
        var mb = new MeshBuilder();

        // The jacket: white, so the material tint is the passenger colour; a paler collar for shape.
        mb.AddRoundedBox(new Vector3(0f, torsoBottom + torsoHeight * 0.5f, 0f), new Vector3(torsoWidth, torsoHeight, torsoDepth), 0.22f, Color.white);
        mb.AddCylinder(new Vector3(0f, torsoBottom + torsoHeight + 0.02f, 0f), 0.3f, 0.1f, 5, 1, collar);
        var torso = mb.ToMesh("human torso");

        // The hand is the sleeve's rounded end.
        mb.Clear();
        mb.AddCapsule(new Vector3(0f, -armLength * 0.5f + armRadius, 0f), armRadius, armLength + armRadius, 5, 1, Color.white, rings: 1);
        var sleeve = mb.ToMesh("human sleeve");

        mb.Clear();
        mb.AddCapsule(new Vector3(0f, -legLength * 0.5f + 0.02f, 0f), legRadius, legLength, 5, 1, trousers, rings: 1);
        mb.AddBox(new Vector3(0f, -legLength + 0.07f, 0.08f), new Vector3(legRadius * 2.1f, 0.16f, legRadius * 2.8f), shoe);
        var leg = mb.ToMesh("human leg");

        mb.Clear();
        mb.AddSphere(new Vector3(0f, headY, 0f), headRadius, 8, 4, skin);
        // Hair: a cap over the crown and the back of the head.
        mb.AddSphere(new Vector3(0f, headY + 0.1f, -0.06f), headRadius * 0.98f, 6, 4, hair);
        mb.AddBox(new Vector3(-0.16f, headY + 0.02f, headRadius * 0.9f), new Vector3(0.1f, 0.12f, 0.04f), eye);
        mb.AddBox(new Vector3(0.16f, headY + 0.02f, headRadius * 0.9f), new Vector3(0.1f, 0.12f, 0.04f), eye);
        var head = mb.ToMesh("human head");

        mb.Clear();
        mb.AddDisc(new Vector3(0f, 0.005f, 0f), shadowRadius, 10, Color.white);
        var blob = mb.ToMesh("human shadow");

        return new Meshes { torso = torso, sleeve = sleeve, leg = leg, head = head, blob = blob };
    }

    static readonly Material skinMaterial = new(Color.white, "human skin");
    static readonly Material partsMaterial = new(Color.white, "human parts");
    static readonly Material shadowMaterial = new(new Color(0f, 0f, 0f, 0.28f), "human shadow") { unlit = true, transparent = true };

    /// <summary>The limbs the pose moves.</summary>
    sealed class Rig
    {
        public required Transform body, armL, armR, legL, legR;
        /// <summary>The standing pose is set once and then left alone: a queue mostly stands, and posing costs.</summary>
        public bool standing;
    }

    /// <summary>A passenger with its <see cref="Human"/>, hidden (scale 0) until it is placed at the door.</summary>
    public static GameObject BuildHuman()
    {
        var m = Shared;
        var root = new GameObject("Human");
        root.transform.localScale = Vector3.Zero;

        // Each passenger tints its own jacket; sleeves share the jacket's material so they follow.
        var jacket = new Material(Color.white, "human jacket");

        var body = new GameObject("Body", root.transform);
        var torso = MeshObject("Torso", body.transform, m.torso, jacket);
        MeshObject("Head", body.transform, m.head, skinMaterial);
        var armL = Limb("ArmL", body.transform, new Vector3(-shoulderHalf, shoulderY, 0f));
        var armR = Limb("ArmR", body.transform, new Vector3(shoulderHalf, shoulderY, 0f));
        foreach (var arm in new[] { armL, armR }) MeshObject("Sleeve", arm, m.sleeve, jacket);
        var legL = Limb("LegL", body.transform, new Vector3(-hipHalf, legLength, 0f));
        var legR = Limb("LegR", body.transform, new Vector3(hipHalf, legLength, 0f));
        MeshObject("Leg", legL, m.leg, partsMaterial);
        MeshObject("Leg", legR, m.leg, partsMaterial);

        // The shadow's world rotation is held by the passenger; the blob under it is laid flat for that rotation.
        var shadow = new GameObject("Shadow", root.transform);
        shadow.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        var blob = MeshObject("Blob", shadow.transform, m.blob, shadowMaterial);
        blob.transform.localRotation = Quaternion.Inverse(MathUtil.Euler(Human.shadowEuler));
        blob.GetComponent<MeshRenderer>()!.shadowCastingOff = true;

        var emoji = new GameObject("PosEmoji", root.transform);
        emoji.transform.localPosition = Human.emojiQueue;

        // The colour-symbol badge over the head, hidden unless the mode is on.
        var symbolGo = new GameObject("Symbol", root.transform);
        symbolGo.transform.localPosition = new Vector3(0f, 3.4f, 0f);
        symbolGo.transform.localScale = new Vector3(10f);
        var symbol = symbolGo.AddComponent<SpriteRenderer>();
        symbol.sortingOrder = 6;
        symbol.enabled = false;

        var rig = new Rig { body = body.transform, armL = armL, armR = armR, legL = legL, legR = legR };
        var anim = root.AddComponent<Animator>(a =>
        {
            a.AddState(Human.triggerIdle);
            a.AddState(Human.stateRun, strideSeconds);
            a.AddTransition(Animator.AnyState, Human.triggerIdle, Human.triggerIdle);
            a.defaultState = Human.triggerIdle;
            a.pose = (animator, t) => Pose(rig, animator.GetCurrentStateName(0), t);
        });

        var human = root.AddComponent<Human>(h =>
        {
            h.renderer = torso.GetComponent<MeshRenderer>();
            h.anim = anim;
            h.shadow = shadow.transform;
            h.posEmoji = emoji.transform;
            h.indexMove = -1;
            // Not coloured until it comes out of the door: until then the generator's census leaves it out,
            // and a head still inside cannot board.
            h.index = -1;
        });

        root.AddComponent<ColorSymbol>(c =>
        {
            c.sprite = symbol;
            c.human = human;
        });
        SetLayer(root, Layers.Human);
        return root;
    }

    /// <summary>Poses the figure: a brisk swinging walk for "Run"; for "idle" it stands at ease, arms a little out.</summary>
    static void Pose(Rig rig, string state, float t)
    {
        if (state == Human.stateRun)
        {
            rig.standing = false;
            float phase = t / strideSeconds * MathF.Tau;
            float s = MathF.Sin(phase);
            rig.legL.localRotation = MathUtil.Euler(s * legSwing, 0f, 0f);
            rig.legR.localRotation = MathUtil.Euler(-s * legSwing, 0f, 0f);
            rig.armL.localRotation = MathUtil.Euler(-s * armSwing, 0f, -6f);
            rig.armR.localRotation = MathUtil.Euler(s * armSwing, 0f, 6f);
            // Up on every step, and a little roll from side to side so the walk reads from the front as well.
            rig.body.localPosition = new Vector3(0f, MathF.Abs(MathF.Cos(phase)) * bob, 0f);
            rig.body.localRotation = MathUtil.Euler(6f, 0f, s * sway);
            return;
        }

        if (rig.standing) return;
        rig.standing = true;
        rig.legL.localRotation = Quaternion.Identity;
        rig.legR.localRotation = Quaternion.Identity;
        rig.armL.localRotation = armsAtEaseL;
        rig.armR.localRotation = armsAtEaseR;
        rig.body.localPosition = Vector3.Zero;
        rig.body.localRotation = Quaternion.Identity;
    }

    static readonly Quaternion armsAtEaseL = MathUtil.Euler(0f, 0f, -5f);
    static readonly Quaternion armsAtEaseR = MathUtil.Euler(0f, 0f, 5f);

    static Transform Limb(string name, Transform parent, Vector3 pivot)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pivot;
        return go.transform;
    }

    static GameObject MeshObject(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayer(child.gameObject, layer);
    }
}
