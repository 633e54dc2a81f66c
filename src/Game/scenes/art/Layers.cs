using Curbside.Engine.Collision;

namespace Curbside.Game;

/// <summary>
/// The board's layers, named in one place. The 3D camera normally draws Default, Human, Board and VIP
/// (mask 2179); while the player picks a bus for the VIP slot it draws VIP alone (2048) and the overlay
/// camera draws the rest under a dark veil. Ground art lives on Background, drawn first by its own camera.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Passengers.</summary>
    public const int Human = 1;
    public const int UI = 5;
    /// <summary>Ground art: the theme background, roads, slot marks; drawn under everything else.</summary>
    public const int Background = 6;
    /// <summary>Board furniture drawn by the 3D camera: garages, the door, the counter, effects.</summary>
    public const int Board = 7;
    /// <summary>Bus contact boxes.</summary>
    public const int Bus = 8;
    /// <summary>Road-marker triggers (tag "Border") and garage contact boxes (tag "Gara").</summary>
    public const int Border = 9;
    /// <summary>Garage bodies that stand in a bus's way out.</summary>
    public const int Gara = 10;
    /// <summary>Bus bodies and the VIP slot's mark: what stays bright while a bus is picked for the VIP slot.</summary>
    public const int VIP = 11;
    /// <summary>Tap boxes inside the bus bodies.</summary>
    public const int BusClick = 12;
    /// <summary>Tap boxes of the parking slots.</summary>
    public const int Slot = 13;
    /// <summary>The VIP overlay's veil.</summary>
    public const int Shade = 14;

    public const string tagBorder = "Border";
    public const string tagGara = "Gara";
    public const string tagMainCamera = "MainCamera";

    /// <summary>What the 3D camera draws in ordinary play: layers 0, 1, 7 and 11.</summary>
    public const int maskCamera3D = (1 << Default) | (1 << Human) | (1 << Board) | (1 << VIP);
    /// <summary>What the 3D camera draws while the VIP pick is open: layer 11 only.</summary>
    public const int maskCameraVIP = 1 << VIP;
    /// <summary>What the overlay camera draws under its veil during the VIP pick.</summary>
    public const int maskOverlay = (1 << Default) | (1 << Human) | (1 << Board) | (1 << Shade);
    public const int maskBackground = 1 << Background;
    /// <summary>Tap ray of the puzzle rules and of each bus.</summary>
    public const int maskClickBus = 1 << BusClick;
    /// <summary>Tap ray of a locked slot.</summary>
    public const int maskClickSlot = 1 << Slot;
    /// <summary>What blocks a bus's way out: other buses and garage bodies.</summary>
    public const int maskCheck = (1 << Bus) | (1 << Gara);

    /// <summary>Names the layers; call once at start-up (and again in tests, which is harmless).</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Default, "Default");
        LayerMask.SetLayerName(Human, "Human");
        LayerMask.SetLayerName(UI, "UI");
        LayerMask.SetLayerName(Background, "Background");
        LayerMask.SetLayerName(Board, "Board");
        LayerMask.SetLayerName(Bus, "Bus");
        LayerMask.SetLayerName(Border, "Border");
        LayerMask.SetLayerName(Gara, "Gara");
        LayerMask.SetLayerName(VIP, "VIP");
        LayerMask.SetLayerName(BusClick, "BusClick");
        LayerMask.SetLayerName(Slot, "Slot");
        LayerMask.SetLayerName(Shade, "Shade");
    }
}
