using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.Rendering;

/// <summary>The digest the window compares to reuse a still scene: the same while nothing drawn changes, new on any change.</summary>
public class SceneSignatureTests
{
    sealed class Board : IDisposable
    {
        public readonly World world = new();
        public readonly Camera cam;
        public readonly MeshRenderer bus;
        public readonly TextMesh counter;
        public readonly SpriteRenderer mark;
        public readonly Light sun;
        public readonly SceneSignature signature = new();
        public int uploads;

        public Board()
        {
            cam = new GameObject("Camera").AddComponent<Camera>(c => c.orthographic = true);
            cam.transform.position = new Vector3(0, 10, -5);
            sun = new GameObject("Sun").AddComponent<Light>();
            var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 1, 2] };
            bus = Body("Bus", mesh, new Material(Color.red));
            counter = new GameObject("Counter").AddComponent<TextMesh>(t => t.text = "12");
            var tex = Texture2D.FromPixels(2, 2, new byte[16]);
            mark = new GameObject("Mark").AddComponent<SpriteRenderer>(s => s.sprite = new Sprite(tex, new RectF(0, 0, 2, 2)));
        }

        public static MeshRenderer Body(string name, Mesh mesh, Material material)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().mesh = mesh;
            return go.AddComponent<MeshRenderer>(r => r.material = material);
        }

        public ulong? Digest(int width = 540, int height = 960) =>
            signature.TryCompute(world.rendering, width, height, uploads, out var d) ? d : null;

        public void Dispose() => world.Dispose();
    }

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
            case "bus moves": b.bus.transform.position += new Vector3(0.001f, 0, 0); break;
            case "bus turns": b.bus.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f); break;
            case "bus colour": b.bus.material.color = Color.blue; break;
            case "bus hidden": b.bus.gameObject.SetActive(false); break;
            case "mesh rebuilt": b.bus.mesh!.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]; break;
            case "counter text": b.counter.text = "11"; break;
            case "counter colour": b.counter.color = Color.yellow; break;
            case "sprite flipped": b.mark.flipX = true; break;
            case "sprite texture repainted": b.mark.sprite!.texture.version++; break;
            case "camera moves": b.cam.transform.position += new Vector3(0, 0, 0.01f); break;
            case "camera background": b.cam.backgroundColor = Color.black; break;
            case "sun turns": b.sun.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
            case "window resized": width = 541; break;
            case "an upload": b.uploads++; break;
            case "a new bus": Board.Body("Bus2", b.bus.mesh!, b.bus.material); break;
        }
        b.world.Step(1 / 60f);
        var after = b.Digest(width);
        Assert.NotNull(after);
        Assert.NotEqual(first, after);
        // And it holds again once the change is over.
        b.world.Step(1 / 60f);
        Assert.Equal(after, b.Digest(width));
    }

    [Fact]
    public void Live_particles_are_movement_and_the_digest_comes_back_when_they_are_gone()
    {
        using var b = new Board();
        var fx = new GameObject("Confetti").AddComponent<ParticleSystem>(p => { p.startLifetime = 0.5f; p.emissionRate = 0f; });
        b.world.Step(1 / 60f);
        Assert.NotNull(b.Digest());
        fx.Emit(5);
        b.world.Step(1 / 60f);
        Assert.Null(b.Digest());
        for (int i = 0; i < 60; i++) b.world.Step(1 / 60f);
        Assert.NotNull(b.Digest());
    }
}
