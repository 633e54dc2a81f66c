using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

public sealed partial class EditorDesk
{
    /// <summary>One zoom step (a wheel notch with Ctrl, or + / −), and how far the zoom goes either way.</summary>
    public const float zoomStep = 1.25f, minZoom = 0.5f, maxZoom = 6f;

    float zoom = 1f;
    /// <summary>World offset of the view's centre from the fitted board's centre.</summary>
    Vector2 pan;
    bool viewRestored;

    public float viewZoom => zoom;

    void KeepView()
    {
        session.zoom = zoom;
        session.pan = pan;
    }

    /// <summary>
    /// The editor's view: straight down over the board, the whole of it (lot, garages, belt, slot row and queue)
    /// in the space left of the panel at zoom 1, so a tool and its 3D bus lie on each other; zoomed and panned
    /// from there.
    /// </summary>
    void Frame()
    {
        if (!viewRestored)
        {
            viewRestored = true;
            zoom = session.zoom;
            pan = session.pan;
            ApplyGameView();
        }
        var cam = controller.boardCamera;
        var world = World.Current!;
        if (cam == null || world.screenWidth <= 0 || world.screenHeight <= 0) return;
        var view = cam.gameObject.GetComponentInParent<EditorView>();
        if (view == null) return;
        var (centre, ppu) = ViewGeometry();
        view.Frame(centre.X, centre.Y, ppu, world.screenHeight);
    }

    /// <summary>The world point at the middle of the window and the pixels per world unit, for the current zoom and pan.</summary>
    (Vector2 centre, float ppu) ViewGeometry()
    {
        var world = World.Current!;
        float w = world.screenWidth, h = world.screenHeight;
        float areaW = MathF.Max(w - panelWidth * canvas.scaleFactor, w * 0.3f);
        var region = Region();
        float regionW = region.Z - region.X, regionH = region.W - region.Y;
        float ppu = MathF.Min(areaW / regionW, h / regionH) * zoom;
        float cx = (region.X + region.Z) * 0.5f, cz = (region.Y + region.W) * 0.5f;
        // The board's centre sits in the middle of the space left of the panel, not of the window.
        var centre = new Vector2(cx + (w * 0.5f - areaW * 0.5f) / ppu, cz) + pan;
        return (centre, ppu);
    }

    /// <summary>The board to fit: down to the road under the lot, or to below the lowest belt when there are belts.</summary>
    Vector4 Region()
    {
        float bottom = lotRoadBottom;
        foreach (var m in session.level.garaMoveDatas) bottom = MathF.Min(bottom, geometry.BeltRowZ(m) - beltMargin);
        return new Vector4(boardRegion.X, MathF.Max(boardRegion.Y, bottom), boardRegion.Z, boardRegion.W);
    }

    /// <summary>Just below the road under the lot; and how much of the ground below a belt's row is shown.</summary>
    const float lotRoadBottom = -2.0f, beltMargin = 0.7f;

    /// <summary>Zooms by <paramref name="factor"/>, keeping the ground under <paramref name="about"/> (the board's middle when null) where it is.</summary>
    public void ZoomBy(float factor, Vector2? about)
    {
        var world = World.Current;
        if (world == null || world.screenWidth <= 0) return;
        float next = Math.Clamp(zoom * factor, minZoom, maxZoom);
        if (next == zoom) return;
        var (centre, ppu) = ViewGeometry();
        var mid = new Vector2(world.screenWidth * 0.5f, world.screenHeight * 0.5f);
        var s = about ?? new Vector2((world.screenWidth - panelWidth * canvas.scaleFactor) * 0.5f, world.screenHeight * 0.5f);
        var ground = centre + (s - mid) / ppu;
        zoom = next;
        var (fresh, ppu2) = ViewGeometry();
        // Where the same ground would now be, and the pan that puts it back under the pointer.
        var wanted = ground - (s - mid) / ppu2;
        pan += wanted - fresh;
        session.status = $"Zoom {zoom * 100f:0}%";
        Refresh();
    }

    void StartPan(Vector2 screen)
    {
        gesture = Gesture.Pan;
        lastScreen = screen;
    }

    void PanBy(Vector2 screenDelta)
    {
        if (screenDelta == Vector2.Zero) return;
        var (_, ppu) = ViewGeometry();
        pan -= screenDelta / ppu;
    }

    /// <summary>Back to the whole board in view.</summary>
    public void Fit()
    {
        zoom = 1f;
        pan = Vector2.Zero;
        session.status = "The whole board is in view.";
        Refresh();
    }

    /// <summary>Between the flat plan and the game's own camera (the level as the player will see it; the tools are hidden there).</summary>
    public void ToggleView()
    {
        session.gameView = !session.gameView;
        ApplyGameView();
        session.status = session.gameView
            ? "Game view: the board as the player sees it. G or Plan view to edit on the plan again."
            : "Plan view.";
        Refresh();
    }

    void ApplyGameView()
    {
        var view = FindObjectOfType<EditorView>();
        view?.UseGameCameras(session.gameView);
        // The game's view in the space left of the panel, framed for that space's shape as the game frames a window of it.
        var world = World.Current;
        if (view != null && world != null && world.screenWidth > 0 && world.screenHeight > 0)
        {
            float w = world.screenWidth, h = world.screenHeight;
            float areaW = MathF.Max(w - panelWidth * canvas.scaleFactor, w * 0.3f);
            foreach (var c in view.originals)
            {
                c.rect = session.gameView ? new RectF(0f, 0f, areaW / w, 1f) : new RectF(0f, 0f, 1f, 1f);
                if (session.gameView) BoardArt.Frame(c, areaW / h);
            }
        }
        var group = controller.gameObject.GetComponent<CanvasGroup>() ?? controller.gameObject.AddComponent<CanvasGroup>();
        group.alpha = session.gameView ? 0f : 1f;
        group.blocksRaycasts = !session.gameView;
    }
}
