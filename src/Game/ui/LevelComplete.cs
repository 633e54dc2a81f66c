using Curbside.Engine;

namespace Curbside.Game;

/// <summary>The level-complete screen.</summary>
public partial class LevelComplete : Behaviour
{
    /// <summary>Passengers of the level, given by the set-up.</summary>
    public int countHuman;
}
