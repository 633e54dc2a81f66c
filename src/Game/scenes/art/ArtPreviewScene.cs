using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// A still life of the board art with no rules running: the board of one theme, every body type in all
/// eight colours in the lot, a masked bus, buses on the road and parked in the slots, and each effect.
/// For looking at the art in the window; the theme comes from <see cref="theme"/>.
/// </summary>
public static class ArtPreviewScene
{
    public const string Name = "ArtPreview";
#pragma warning disable CA2211 // set by whoever opens the preview, before loading it
    public static int theme;
#pragma warning restore CA2211

    public static void Register() => SceneManager.Register(Name, () => Build(theme));

    public static void Build(int theme)
    {
        var board = BoardArt.Build(theme);
        // No rules run here: the slots would ask for the level's managers.
        foreach (var slot in board.slots) slot.enabled = false;
        board.textHuman!.text = theme switch
        {
            0 => "137\n<color=#A50174><size=2.3>LEFT</size></color>",
            1 => "137 LEFT",
            _ => "137\n<size=2.1>LEFT</size>",
        };
        // The sizes the level set-up gives each theme's counter.
        board.textHuman.fontSize = theme == 1 ? 3 : 4;
        board.textHuman.lineSpacing = theme == 0 ? 0.87f : theme == 2 ? 0.666f : 1f;
        if (theme == 2) board.textHuman.color = new Color(0.04245281f, 0.2683906f, 1f, 1f);

        // The lot: three rows of the three body types, a column per colour (lengthwise along z).
        for (int type = 0; type < 3; type++)
            for (int c = 0; c < 8; c++)
            {
                float x = -1.5f + (c % 4) * 0.45f + (c / 4) * 1.65f;
                float z = 1.9f - type * 1.25f;
                var body = Body(type, c, new Vector3(x + (c / 4 == 1 ? 0.15f : 0f), 0f, z), 0f);
                if (type == 1 && c == 2) Mask(body);
            }
        // On the road and at the kerbs.
        Body(1, 3, new Vector3(-1.2f, 0f, BoardArt.laneZ), 90f, new Vector3(0f, 90f, 17.62f));
        Body(2, 5, new Vector3(board.borders[0].position.X, 0f, -1.4f), 0f);
        // Parked, showing their seats.
        for (int i = 1; i < 4; i++)
        {
            var b = Body(i - 1, i * 2, BoardArt.SlotPosition(i), 0f, new Vector3(14.214f, -29f, -8.071f));
            var r = b.GetComponent<BusRenderer>()!;
            r.hood.SetActive(false);
            r.arrow.SetActive(false);
            r.chair.SetActive(true);
        }

        // Effects, held on screen by playing every few seconds.
        var click = VfxArt.BuildClick();
        click.transform.position = new Vector3(1.2f, 0f, -1.9f);
        var hit = VfxArt.BuildCarHit();
        hit.transform.position = new Vector3(-0.6f, 0.12f, -1.9f);
        var full = VfxArt.BuildCarFull();
        full.transform.position = BoardArt.SlotPosition(2) + new Vector3(0f, 0.5f, 0f);
        var emoji = VfxArt.BuildEmoji(0);
        emoji.transform.position = new Vector3(0.6f, BoardArt.humanY + 0.2f, 3.3f);
        emoji.transform.localScale = new Vector3(0.3f);
        var loop = new GameObject("Replay").AddComponent<Replay>();
        loop.effects = [click, hit, full, emoji];
    }

    static GameObject Body(int type, int colour, Vector3 at, float yaw, Vector3? euler = null)
    {
        var bus = new GameObject("Bus");
        bus.transform.position = at;
        bus.transform.localRotation = MathUtil.Euler(euler ?? new Vector3(0f, yaw, 0f));
        var body = BusArt.BuildBody(type, bus.transform);
        body.GetComponent<BusRenderer>()!.Paint(Palette.colorBus[colour]);
        return body;
    }

    static void Mask(GameObject body)
    {
        var r = body.GetComponent<BusRenderer>()!;
        r.Paint(Palette.colorMask);
        r.arrow.SetActive(false);
        r.ask.SetActive(true);
    }

    /// <summary>Restarts the preview's effects every two seconds so a screenshot catches them.</summary>
    sealed class Replay : Behaviour
    {
        public GameObject[] effects = [];
        float next;

        protected override void Update()
        {
            if (Time.time < next) return;
            next = Time.time + 2f;
            foreach (var e in effects) e.GetComponent<VFX>()?.Initialized();
        }
    }
}
