/*
 * Builds a playable test scene entirely from code. Build creates the camera, light, ground, boxes
 * and tap handler, then hands the box transforms, the audio source and the chirp clip to BuildUi,
 * whose button handler keeps using them after the build. At run time two inputs act on the same
 * boxes: DemoTapper casts a ray from a press and calls Hop on the box it hits, while the button
 * turns them all. A hop tweens only height and a spin only rotation, so the two can overlap on one
 * box.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Color = Curbside.Engine.Color;

namespace Curbside.App;

/// <summary>
/// A small scene that exercises the engine until the game's own scenes replace it: lit boxes you can tap
/// (they hop and chirp), a button that spins them, text, a particle puff.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Indexed directly by box number without wrapping, so it needs at least as many entries as the
    /// loop in Build makes boxes, now eight.
    /// </summary>
    static readonly Color[] palette =
    [
        new(0.91f, 0.30f, 0.24f), new(0.20f, 0.60f, 0.86f), new(0.18f, 0.80f, 0.44f), new(0.95f, 0.77f, 0.06f),
        new(0.61f, 0.35f, 0.71f), new(0.90f, 0.49f, 0.13f), new(0.10f, 0.74f, 0.61f), new(0.93f, 0.40f, 0.64f),
    ];

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 10, 0);
        // Pitched 90 degrees, the camera looks straight down: X and Z span the screen, and Y is
        // height towards the viewer, so a hopping box appears to grow.
        camGo.transform.eulerAngles = new Vector3(90, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 60;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.55f, 0.78f, 0.62f);

        var lightGo = new GameObject("Sun");
        lightGo.transform.eulerAngles = new Vector3(50, -30, 0);
        lightGo.AddComponent<Light>().intensity = 1f;
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f);

        var ground = new GameObject("Ground");
        // The ground gets no collider, so a press beside the boxes hits nothing and stays silent.
        ground.transform.position = new Vector3(0, -1, 0);
        var gb = new MeshBuilder();
        gb.AddBox(Vector3.Zero, new Vector3(7, 0.2f, 12), new Color(0.35f, 0.37f, 0.4f));
        ground.AddComponent<MeshFilter>().mesh = gb.ToMesh("ground");
        ground.AddComponent<MeshRenderer>().material = new Material { color = Color.white };

        var sounds = new GameObject("Sounds").AddComponent<AudioSource>();
        var chirp = ToneSynth.Chirp(520, 880, 0.12f);
        var bb = new MeshBuilder();
        bb.AddRoundedBox(Vector3.Zero, new Vector3(1.2f, 0.8f, 2f), 0.15f, Color.white);
        // The plate is centred at 0.42, just above the body's top at 0.4, so it stands out from
        // that surface instead of lying hidden inside it.
        bb.AddBox(new Vector3(0, 0.42f, 0.55f), new Vector3(0.9f, 0.05f, 0.5f), new Color(0.85f, 0.93f, 1f));
        var boxMesh = bb.ToMesh("box");
        var boxes = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Box " + i);
            // Four columns by two rows: the remainder picks the column and the integer quotient
            // the row. Box 5 gets column 1 and row 1, so x is -0.7 and z is -0.7.
            go.transform.position = new Vector3(-2.1f + (i % 4) * 1.4f, 0, 2.5f - (i / 4) * 3.2f);
            go.AddComponent<MeshFilter>().mesh = boxMesh;
            go.AddComponent<MeshRenderer>().material = new Material { color = palette[i] };
            var box = go.AddComponent<BoxCollider>();
            // Matches the rounded body's dimensions; change both together or taps will no longer
            // agree with what is drawn.
            box.size = new Vector3(1.2f, 0.8f, 2f);
            go.AddComponent<DemoTapTarget>().sounds = sounds;
            boxes.Add(go.transform);
        }
        var tapper = new GameObject("Tapper").AddComponent<DemoTapper>();
        tapper.chirp = chirp;
        tapper.sounds = sounds;

        var label = new GameObject("Label");
        label.transform.position = new Vector3(0, 0.5f, -5.2f);
        label.transform.eulerAngles = new Vector3(90, 0, 0);
        var text3d = label.AddComponent<TextMesh>();
        text3d.text = "Tap a <color=#ffd54a>box</color>";
        text3d.characterSize = 0.06f;
        text3d.fontSize = 64;
        text3d.anchor = TextAnchor.MiddleCenter;
        text3d.color = Color.white;

        BuildUi(boxes, sounds, chirp);
    }

    static void BuildUi(List<Transform> boxes, AudioSource sounds, AudioClip chirp)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvasGo.AddComponent<RectTransform>();

        var title = new GameObject("Title", canvasGo.transform);
        var trt = title.AddComponent<RectTransform>();
        // Anchored to both top corners, the title takes its width from the canvas, so the zero
        // width in sizeDelta adds nothing to it.
        trt.anchorMin = new Vector2(0, 1); trt.anchorMax = new Vector2(1, 1); trt.pivot = new Vector2(0.5f, 1);
        trt.anchoredPosition = new Vector2(0, -60); trt.sizeDelta = new Vector2(0, 120);
        var t = title.AddComponent<Text>();
        t.text = "Curbside <size=48>engine demo</size>";
        t.fontSize = 72; t.alignment = TextAlign.MiddleCenter; t.color = Color.white;

        var buttonGo = new GameObject("Spin button", canvasGo.transform);
        var brt = buttonGo.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0); brt.pivot = new Vector2(0.5f, 0);
        brt.anchoredPosition = new Vector2(0, 90); brt.sizeDelta = new Vector2(520, 150);
        var img = buttonGo.AddComponent<Image>();
        img.color = new Color(1f, 0.62f, 0.16f); img.cornerRadius = 40;
        var button = buttonGo.AddComponent<Button>();
        var labelGo = new GameObject("Label", buttonGo.transform);
        var lrt = labelGo.AddComponent<RectTransform>();
        lrt.anchorMin = Vector2.Zero; lrt.anchorMax = Vector2.One; lrt.sizeDelta = Vector2.Zero;
        var lt = labelGo.AddComponent<Text>();
        // The label fills the button, so it is kept out of pointer hits to let the press reach the
        // button beneath.
        lt.text = "Spin"; lt.fontSize = 64; lt.alignment = TextAlign.MiddleCenter; lt.color = Color.white; lt.raycastTarget = false;
        button.onClick.AddListener(() =>
        {
            sounds.PlayOneShot(chirp, 0.6f);
            buttonGo.transform.localScale = new Vector3(0.8f, 0.8f, 1);
            buttonGo.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBounce);
            // The target is relative to the angle read at the click, so a box resting at 0 turns
            // to 180.
            foreach (var b in boxes)
                b.TweenRotate(b.eulerAngles + new Vector3(0, 180, 0), 0.6f).SetEase(Ease.OutElastic);
        });
    }
}

/// <summary>Finds the box under a tap through a camera ray, as the board will find buses.</summary>
public sealed class DemoTapper : Behaviour
{
    public AudioSource? sounds;
    public AudioClip? chirp;

    protected override void Update()
    {
        // Only the frame in which the press starts counts, and presses over the UI are skipped so
        // that the button does not also hop a box behind it.
        if (!Input.GetMouseButtonDown(0) || Input.pointerOverUI) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, 100f))
        {
            // The chirp follows any collider hit, even one without a tap target or a box already
            // in the air.
            hit.collider.GetComponent<DemoTapTarget>()?.Hop();
            if (chirp != null) sounds?.PlayOneShot(chirp, 0.8f);
        }
    }
}

public sealed class DemoTapTarget : Behaviour
{
    public AudioSource? sounds;
    /// <summary>
    /// True from the start of a hop until its sequence completes.
    /// </summary>
    bool hopping;

    public void Hop()
    {
        // A second hop in mid-air would take the raised height as its resting height: started at
        // 0.6, it would land at 0.6 instead of 0.
        if (hopping) return;
        hopping = true;
        var y = transform.position.Y;
        var seq = Tweens.Sequence();
        // Appended tweens run one after the other, 0.25 seconds up and 0.45 down, so the box
        // accepts a new hop after about 0.7 seconds.
        seq.Append(transform.TweenMoveY(y + 1.2f, 0.25f).SetEase(Ease.OutQuad));
        seq.Append(transform.TweenMoveY(y, 0.45f).SetEase(Ease.OutBounce));
        seq.OnComplete(() => hopping = false);
    }
}
