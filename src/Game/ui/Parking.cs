using Curbside.Engine;

namespace Curbside.Game;

/// <summary>The extra-slot offer.</summary>
public partial class Parking : Behaviour
{
    /// <summary>Opened by the lost-level check rather than by a tap.</summary>
    public bool isFailed;
    /// <summary>Run when the player takes the offer: the slot's unlock.</summary>
    public Action? callback;
}
