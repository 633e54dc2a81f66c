/*
 * Builds small UI trees and drives them for tests. NewCanvas sizes the world's screen and makes
 * the root; Rect is the base that Box extends with an image, and ButtonBox extends Box with a
 * click listener. Tap and Draw then work on the world holding the tree: one steps it through a
 * press and release, the other collects its draw list. PointerProbe is a component whose Update
 * copies the pointer-over-UI flag, so a test can read it after a step.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiFixture
{
    public static Canvas NewCanvas(World world, int width, int height, float match = 0f, int sortingOrder = 0)
    {
        world.screenWidth = width;
        world.screenHeight = height;
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A centred square with an image; <paramref name="center"/> is in canvas units from the canvas's middle.</summary>
    public static Image Box(Transform parent, string name, Vector2 center, float size, Color color)
    {
        // Anchors and pivot all sit at 0.5, so the position runs from the parent's middle to the
        // square's middle.
        var rt = Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), center, new(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Button ButtonBox(Transform parent, string name, Vector2 center, float size, Action onClick)
    {
        var img = Box(parent, name, center, size, Color.white);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Press and release get a step each, so the UI sees both states. Different points give a press
    /// let go elsewhere.
    /// </summary>
    public static void Tap(World world, Vector2 press, Vector2 release)
    {
        world.inputState.SetPointer(press, true);
        world.Step(1 / 60f);
        world.inputState.SetPointer(release, false);
        world.Step(1 / 60f);
    }

    /// <summary>
    /// No step is run here, so the list reflects the tree as the last step or edit left it.
    /// </summary>
    public static UiDrawList Draw(World world)
    {
        var list = new UiDrawList();
        world.ui.BuildDrawList(list);
        return list;
    }
}

/// <summary>Records what the game's Update saw of the pointer.</summary>
internal sealed class PointerProbe : Behaviour
{
    public bool sawOverUI;
    protected override void Update() => sawOverUI = Input.pointerOverUI;
}
