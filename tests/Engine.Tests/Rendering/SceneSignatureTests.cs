/*
 * Checks SceneSignature's two answers about a scene: a digest that tells whether what is drawn has
 * changed, and a damage rect that tells where. Board sets up a small world with one of several
 * kinds of drawable and keeps one signature for the whole test, since damage is judged against the
 * digest taken before. The tests change one thing, step the world, take a digest and only then ask
 * for the damage. Settle and Damage wrap that order for the later tests.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.Rendering;

/// <summary>The digest the window compares to reuse a still scene: the same while nothing drawn changes, new on any change.</summary>
public class SceneSignatureTests
{
    sealed class Board : IDisposable
    {
        /// <summary>
        /// Created by a field initializer, so the world exists before the constructor body adds its
        /// first GameObject.
        /// </summary>
        public readonly World world = new();
        public readonly Camera cam;
        public readonly MeshRenderer bus;
        public readonly TextMesh counter;
        public readonly SpriteRenderer mark;
        public readonly Light sun;
        public readonly SceneSignature signature = new();
        /// <summary>
        /// Passed to TryCompute as a plain number; raising it plays an upload without touching the
        /// scene.
        /// </summary>
        public int uploads;

        public Board()
        {
            cam = new GameObject("Camera").AddComponent<Camera>(c => c.orthographic = true);
            cam.transform.position = new Vector3(0, 10, -5);
            sun = new GameObject("Sun").AddComponent<Light>();
            var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 1, 2] };
            bus = Body("Bus", mesh, new Material(Color.red));
            counter = new GameObject("Counter").AddComponent<TextMesh>(t => t.text = "12");
            // Two by two pixels at four bytes each make 16 bytes.
            var tex = Texture2D.FromPixels(2, 2, new byte[16]);
            mark = new GameObject("Mark").AddComponent<SpriteRenderer>(s => s.sprite = new Sprite(tex, new RectF(0, 0, 2, 2)));
        }

        /// <summary>
        /// Takes the mesh and material from outside so that a second body can share those of the
        /// first.
        /// </summary>
        public static MeshRenderer Body(string name, Mesh mesh, Material material)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().mesh = mesh;
            return go.AddComponent<MeshRenderer>(r => r.material = material);
        }

        /// <summary>
        /// Gives null when no digest can be computed. The tests assert against null, since two
        /// nulls would otherwise pass as an unchanged scene.
        /// </summary>
        public ulong? Digest(int width = 540, int height = 960) =>
            signature.TryCompute(world.rendering, width, height, uploads, out var d) ? d : null;

        public void Dispose() => world.Dispose();
    }

    /// <summary>
    /// The names must match the switch in the test below: one without a case would change nothing
    /// and fail at the NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "bus moves", "bus turns", "bus colour", "bus hidden", "mesh rebuilt", "counter text", "counter colour",
        "sprite flipped", "sprite texture repainted", "camera moves", "camera background", "sun turns",
        "window resized", "an upload", "a new bus",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_digest_holds_while_nothing_changes_and_moves_with_any_change_drawn(string change)
    {
        using var b = new Board();
        b.world.Step(1 / 60f);
        var first = b.Digest();
        b.world.Step(1 / 60f);
        Assert.NotNull(first);
        Assert.Equal(first, b.Digest());

        int width = 540;
        switch (change)
        {
            // A thousandth of a unit is enough; the digest is not allowed to round small moves
            // away.
            case "bus moves": b.bus.transform.position += new Vector3(0.001f, 0, 0); break;
            case "bus turns": b.bus.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f); break;
            case "bus colour": b.bus.material.color = Color.blue; break;
            case "bus hidden": b.bus.gameObject.SetActive(false); break;
            // The Mesh object stays the same and only its vertices are replaced, so comparing
            // references would miss the change.
            case "mesh rebuilt": b.bus.mesh!.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]; break;
            case "counter text": b.counter.text = "11"; break;
            case "counter colour": b.counter.color = Color.yellow; break;
            case "sprite flipped": b.mark.flipX = true; break;
            // The pixels stay as they are; the raised version alone has to count as a repaint.
            case "sprite texture repainted": b.mark.sprite!.texture.version++; break;
            case "camera moves": b.cam.transform.position += new Vector3(0, 0, 0.01f); break;
            case "camera background": b.cam.backgroundColor = Color.black; break;
            case "sun turns": b.sun.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
            case "window resized": width = 541; break;
            case "an upload": b.uploads++; break;
            // The new body shares mesh, material and position with the first, so what differs is
            // that there is one more of it.
            case "a new bus": Board.Body("Bus2", b.bus.mesh!, b.bus.material); break;
        }
        b.world.Step(1 / 60f);
        var after = b.Digest(width);
        Assert.NotNull(after);
        Assert.NotEqual(first, after);
        // And it holds again once the change is over.
        b.world.Step(1 / 60f);
        // The digest is asked at the same width as before, because 541 against 540 would itself be
        // a change.
        Assert.Equal(after, b.Digest(width));
    }

    [Fact]
    public void Live_particles_move_the_digest_and_it_holds_again_once_they_are_gone()
    {
        using var b = new Board();
        var fx = new GameObject("Confetti").AddComponent<ParticleSystem>(p => { p.startLifetime = 0.5f; p.emissionRate = 0f; });
        b.world.Step(1 / 60f);
        var before = b.Digest();
        Assert.NotNull(before);
        fx.Emit(5);
        b.world.Step(1 / 60f);
        var live = b.Digest();
        b.world.Step(1 / 60f);
        // Nothing was touched between these two digests; the particles' own ageing has to make
        // them differ.
        Assert.NotEqual(live, b.Digest());
        Assert.True(b.signature.TryGetDamage(out _, out _, out int w, out int h) && w > 0 && h > 0, "live particles bound their change");
        // Sixty steps make 1 s, twice the particles' lifetime, so none are left.
        for (int i = 0; i < 60; i++) b.world.Step(1 / 60f);
        var after = b.Digest();
        b.world.Step(1 / 60f);
        Assert.Equal(after, b.Digest());
    }

    /// <summary>
    /// A body or sprite alters only the area around it, so its rect can be told. Text, camera,
    /// light, uploads and window size are expected to give no rect at all.
    /// </summary>
    public static TheoryData<string, bool> Damages => new()
    {
        // change, whether its rect can be told
        { "nothing", true }, { "bus moves", true }, { "bus hidden", true }, { "a new bus", true }, { "sprite moves", true },
        { "sprite colour", true }, { "counter text", false }, { "camera moves", false }, { "sun turns", false },
        { "an upload", false }, { "window resized", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_damage_is_a_rect_for_changes_of_bodies_and_sprites_and_unbounded_for_what_reaches_every_pixel(string change, bool bounded)
    {
        using var b = new Board();
        b.world.Step(1 / 60f);
        // Two rounds of step and digest leave the signature with an unchanged scene as its
        // baseline, so the damage below comes from the one change alone.
        b.Digest();
        b.world.Step(1 / 60f);
        b.Digest();
        int width = 540;
        switch (change)
        {
            case "nothing": break;
            case "bus moves": b.bus.transform.position += new Vector3(0.5f, 0, 0); break;
            case "bus hidden": b.bus.gameObject.SetActive(false); break;
            case "a new bus": Board.Body("Bus2", b.bus.mesh!, b.bus.material).transform.position = new Vector3(1, 0, 0); break;
            case "sprite moves": b.mark.transform.position += new Vector3(0, 0.5f, 0); break;
            case "sprite colour": b.mark.color = Color.yellow; break;
            case "counter text": b.counter.text = "11"; break;
            case "camera moves": b.cam.transform.position += new Vector3(0, 0, 0.01f); break;
            case "sun turns": b.sun.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
            case "an upload": b.uploads++; break;
            case "window resized": width = 541; break;
        }
        b.world.Step(1 / 60f);
        Assert.NotNull(b.Digest(width));
        bool told = b.signature.TryGetDamage(out _, out _, out int w, out int h);
        Assert.Equal(bounded, told);
        if (!told) return;
        // No change still counts as a known damage, with an empty rect, which differs from the
        // false answer given for damage without bounds.
        if (change == "nothing") Assert.Equal((0, 0), (w, h));
        else
        {
            Assert.True(w > 0 && h > 0, $"{w}x{h}");
            // A quarter of the window is 129600 pixels. The limit catches a rect that is valid but
            // far too large for one small body.
            Assert.True(w * (long)h < 540L * 960 / 4, $"{w}x{h} for one small body");
        }
    }

    [Fact]
    public void A_change_larger_than_the_share_worth_bounding_is_unbounded()
    {
        using var b = new Board();
        Settle(b);
        b.mark.transform.position += new Vector3(0.5f, 0, 0);
        var small = Damage(b);
        // largestDamage is a share of the window's area. Setting it to a quarter of what this move
        // covered makes the same move back about four times too large.
        b.signature.largestDamage = small.w * (float)small.h / (540f * 960f) / 4f;
        Settle(b);
        // Going back between the same two places damages a similar area, so the lowered limit is
        // what decides the result.
        b.mark.transform.position -= new Vector3(0.5f, 0, 0);
        b.world.Step(1 / 60f);
        Assert.NotNull(b.Digest());
        Assert.False(b.signature.TryGetDamage(out _, out _, out _, out _));
    }

    [Fact]
    public void A_moved_sprite_damages_where_it_was_and_where_it_is()
    {
        using var b = new Board();
        var a = new Vector3(-2, 0, 0);
        var c = new Vector3(2, 0, 0);
        b.mark.transform.position = a;
        Settle(b);
        // Its rect at A: what hiding it there damages; at C: what showing it there damages.
        b.mark.gameObject.SetActive(false);
        var atA = Damage(b);
        // The sprite is moved while hidden, so its old place is not part of the change and the
        // next rect covers only C.
        b.mark.transform.position = c;
        b.mark.gameObject.SetActive(true);
        var atC = Damage(b);
        Settle(b);
        b.mark.transform.position = a;
        var moved = Damage(b);
        Assert.True(Inside(atA, moved) && Inside(atC, moved), $"{moved} holds neither {atA} nor {atC}");
        // Guards the check above: if one rect held the other, as with two rects of the whole
        // window, covering both places would prove little.
        Assert.False(Inside(atA, atC) || Inside(atC, atA));
    }

    /// <summary>
    /// The second round matters: after it the last two digests describe the same scene, so earlier
    /// changes do not leak into the next damage.
    /// </summary>
    static void Settle(Board b)
    {
        b.world.Step(1 / 60f);
        b.Digest();
        b.world.Step(1 / 60f);
        b.Digest();
    }

    /// <summary>
    /// Call it after making one change. It steps, takes the digest that the damage depends on, then
    /// reads the rect, and the digest becomes the baseline for the next call.
    /// </summary>
    static (int x, int y, int w, int h) Damage(Board b)
    {
        b.world.Step(1 / 60f);
        Assert.NotNull(b.Digest());
        Assert.True(b.signature.TryGetDamage(out int x, out int y, out int w, out int h));
        Assert.True(w > 0 && h > 0);
        return (x, y, w, h);
    }

    /// <summary>
    /// Shared edges count as inside, so a rect lies inside itself: x 2 with width 3 fits in x 0
    /// with width 5, since both end at 5.
    /// </summary>
    static bool Inside((int x, int y, int w, int h) a, (int x, int y, int w, int h) b) =>
        a.x >= b.x && a.y >= b.y && a.x + a.w <= b.x + b.w && a.y + a.h <= b.y + b.h;
}
