using Curbside.Engine;

namespace Curbside.Game;

/// <summary>Opens by being activated and closes by deactivating itself; its content comes with the screens.</summary>
public partial class Failed : Behaviour
{
}
