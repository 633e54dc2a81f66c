using System.Globalization;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;

namespace Curbside.Game;

/// <summary>Touch input: the marker, the ray into the lot, the buses offered the tap, and the tap lock.</summary>
public partial class MngLogic
{
    /// <summary>Longest tap ray, in world units.</summary>
    public const float touchRayLength = 1500f;
    /// <summary>Buses whose position lies this close to the hit point are offered the tap.</summary>
    public const float touchRadius = 0.8f;
    /// <summary>At most one bus starts per this many seconds.</summary>
    public const float limitClickSeconds = 0.3f;

    readonly List<Bus> touchCandidates = new();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        // The marker shows for every touch, also under a dialog.
        var cam = Camera.main;
        if (cam != null)
        {
            var marker = Mng.ins.pool.GetVFXClick();
            var p = ScreenToGround(cam, new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            marker.transform.position = new Vector3(p.X, 0f, p.Z);
            marker.Initialized();
        }
        TouchBus();
    }

    /// <summary>Offers the current touch to the buses near where it lands, first made first, until one takes it.</summary>
    public void TouchBus()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var mouse = Input.mousePosition;
        if (!Physics.Raycast(cam.ScreenPointToRay(mouse), out var hit, touchRayLength, layerClickBus)) return;
        touchCandidates.Clear();
        touchCandidates.EnsureCapacity(Mng.ins.pool.buss.Count);
        foreach (var bus in Mng.ins.pool.buss)
            if (Vector3.Distance(bus.transform.position, hit.point) <= touchRadius) touchCandidates.Add(bus);
        foreach (var bus in touchCandidates)
            if (bus.Touch(mouse)) break;
        touchCandidates.Clear();
    }

    /// <summary>Starts the tap lock: it holds until 0.3 s after the last call.</summary>
    public void Click() => Invoke(nameof(LimitClick), limitClickSeconds);

    /// <summary>True while a tap lock is pending.</summary>
    public bool IsLimitClick() => IsInvoking(nameof(LimitClick));

    /// <summary>Does nothing: its pending delayed call is the tap lock.</summary>
    public void LimitClick() { }

    /// <summary>The saved level number with at least three digits ("007"), for analytics.</summary>
    public static string GetLevelLog() =>
        PrefKeys.SavedLevel().ToString("000", CultureInfo.InvariantCulture);
}
