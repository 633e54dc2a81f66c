using System.Globalization;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Game.Analytics;

namespace Curbside.Game;

/// <summary>
/// A parking slot in the row between the lot and the door. Entry 0 of <see cref="MngLogic.slots"/> is the
/// VIP slot; locked slots open through the extra-slot offer.
/// </summary>
public partial class Slot : Behaviour
{
    /// <summary>Longest ray of a tap on a locked slot.</summary>
    public const float tapRayLength = 1000f;

    /// <summary>Parking point on the top lane; a departing bus lines up on its z.</summary>
    public Transform point = null!;
    /// <summary>The slot's ground image.</summary>
    public SpriteRenderer bg = null!;
    /// <summary>Layers hit by the ray when a locked slot is tapped.</summary>
    public int layerClick;
    /// <summary>Reserved for the VIP booster (entry 0 of the slot list only).</summary>
    public bool isVip;
    public bool isLock;
    /// <summary>The bus parked here, or none.</summary>
    public Bus? bus;
    /// <summary>The bus that became full here and is leaving, or none.</summary>
    public Bus? busLast;
    /// <summary>The bus on its way here (the reservation), or none.</summary>
    public Bus? busMoving;

    protected override void Start()
    {
        // VIP and locked slots keep their own images.
        if (isVip || isLock) return;
        var normal = NormalImage();
        if (normal != null && bg != null) bg.sprite = normal;
    }

    protected override void Update()
    {
        if (!isLock) return;
        if (!Input.GetMouseButtonDown(0) || !Mng.ins.ui.IsClickObject()) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, tapRayLength, layerClick)) return;
        if (hit.collider.gameObject != gameObject) return;

        MngSound.ins?.PlayOneShot(0);
        Parking(false);

        var tutorials = Mng.ins.ui.tutorials;
        if (PlayerPrefs.GetInt(PrefKeys.Tutorial, 0) == 1)
        {
            if (tutorials != null) tutorials.gameObject.SetActive(false);
            PlayerPrefs.SetInt(PrefKeys.Tutorial, 2);
        }
        else if (tutorials != null && tutorials.gameObject.activeInHierarchy && tutorials.hand != null && tutorials.hand.activeInHierarchy)
        {
            tutorials.hand.SetActive(false);
        }
    }

    /// <summary>Opens the extra-slot offer for this slot; <paramref name="isFailed"/> when the lost-level check opens it.</summary>
    public void Parking(bool isFailed)
    {
        var offer = Mng.ins.ui.parking;
        if (offer != null)
        {
            offer.isFailed = isFailed;
            offer.callback = UnLock;
            offer.gameObject.SetActive(true);
        }

        string? name = isFailed ? "FailSlotParking" : ClickEventName();
        if (name != null)
        {
            if (GameNetwork.ins != null) GameNetwork.ins.LogEvent(name);
            else GameNetwork.SaveEvent(name);
        }
        WaterfallAds.Mng.ins?.ShowMRec();
        WaterfallAds.Mng.ins?.HideBanner();
    }

    /// <summary>"ClickSlotParking" and the slot's number: the digit at the fifth character of its name, minus 4.</summary>
    string? ClickEventName()
    {
        string n = gameObject.name;
        if (n.Length < 5 || !char.IsAsciiDigit(n[4]))
        {
            Log.Error($"slot {n}: no digit at the fifth character of its name; no click event");
            return null;
        }
        return "ClickSlotParking" + (n[4] - '0' - 4).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the slot: the ordinary image (or slot 1's when that cannot be had) and ordinary parking.</summary>
    public void UnLock()
    {
        var normal = NormalImage();
        if (normal != null) bg.sprite = normal;
        else
        {
            var slots = Mng.ins.logic.slots;
            if (slots.Count > 1 && slots[1].bg != null && bg != null) bg.sprite = slots[1].bg.sprite;
        }
        isLock = false;
    }

    /// <summary>The VIP pick: the 3D camera shows only the overlay layer and the overlay opens.</summary>
    public void VIP()
    {
        var logic = Mng.ins.logic;
        if (logic.camera3D != null) logic.camera3D.cullingMask = Layers.maskCameraVIP;
        if (logic.cameraVIP != null) logic.cameraVIP.SetActive(true);
    }

    /// <summary>The VIP bus has arrived: back to the play camera, and this slot's ground goes back to the ground layer.</summary>
    public void EndVIP()
    {
        var logic = Mng.ins.logic;
        if (logic.cameraVIP != null) logic.cameraVIP.SetActive(false);
        if (logic.camera3D != null) logic.camera3D.cullingMask = Layers.maskCamera3D;
        if (bg != null) bg.gameObject.layer = Layers.Background;
    }

    /// <summary>This theme's ordinary slot image, or none.</summary>
    Sprite? NormalImage()
    {
        var logic = Mng.ins.logic;
        int t = logic.indexMap;
        return t >= 0 && t < logic.spSlotNormals.Length ? logic.spSlotNormals[t] : null;
    }
}
