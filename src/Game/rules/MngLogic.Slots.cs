namespace Curbside.Game;

/// <summary>The parking slots as the buses see them.</summary>
public partial class MngLogic
{
    /// <summary>The first slot, in slot order, that is open to ordinary parking and neither taken nor reserved; or none.</summary>
    public Slot? GetSlotEmpty()
    {
        foreach (var slot in slots)
            if (!slot.isLock && !slot.isVip && slot.bus == null && slot.busMoving == null) return slot;
        return null;
    }
}
