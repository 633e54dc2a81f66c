using Curbside.Engine;

namespace Curbside.Game;

/// <summary>The tutorial overlay.</summary>
public partial class Tutorials : Behaviour
{
    /// <summary>The pointing hand.</summary>
    public GameObject? hand;
}
