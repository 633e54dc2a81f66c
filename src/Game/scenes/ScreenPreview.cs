using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// Development only: puts the play screen into a state worth a reference capture. "drive" taps a bus whose
/// way is free every second, the way a player would (through <see cref="Bus.Touch"/> at its spot on the
/// screen); "complete" opens the level-complete screen as a won level does.
/// </summary>
public sealed class ScreenPreview : Behaviour
{
    /// <summary>The state the next gameplay scene is put into, or none.</summary>
    public static string? mode { get => modeSlot.value; set => modeSlot.value = value; }
    static readonly WorldSlot<string> modeSlot = new();

    public const string Drive = "drive", Complete = "complete", Settings = "settings";

    float wait = 1.2f;
    /// <summary>The tap lands on the body's middle, a little above the ground.</summary>
    static readonly System.Numerics.Vector3 tapLift = new(0f, 0.15f, 0f);

    /// <summary>Adds the preview to a freshly built gameplay scene when one is asked for.</summary>
    public static void AddTo(GameObject root)
    {
        if (mode is Drive or Complete or Settings) root.AddComponent<ScreenPreview>();
    }

    protected override void Update()
    {
        wait -= Time.deltaTime;
        if (wait > 0f) return;
        wait = 1f;
        if (mode == Settings)
        {
            // As the gear button opens it, the rectangle in the banner's place.
            Mng.ins.ui.setting.gameObject.SetActive(true);
            UiCalls.DialogAds();
            enabled = false;
            return;
        }
        if (mode == Complete)
        {
            var complete = Mng.ins.ui.levelComplete;
            if (complete != null && !complete.gameObject.activeSelf)
            {
                // As the last bus's departure opens it: the rectangle in the banner's place.
                UiCalls.DialogAds();
                complete.gameObject.SetActive(true);
            }
            enabled = false;
            return;
        }
        TapFreeBus();
    }

    static void TapFreeBus()
    {
        var cam = Camera.main;
        if (cam == null || Mng.ins?.pool == null) return;
        foreach (var bus in Mng.ins.pool.buss)
        {
            if (!bus.gameObject.activeInHierarchy || bus.isMove || bus.isDone || !bus.collider.enabled) continue;
            if (bus.renderer == null || bus.slotEmpty != null || !bus.CanMove()) continue;
            var p = cam.WorldToScreenPoint(bus.transform.position + tapLift);
            if (bus.Touch(p)) return;
        }
    }

}
