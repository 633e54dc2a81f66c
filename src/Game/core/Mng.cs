using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The root of the gameplay scene. Everything on the board reaches the level's managers through
/// <see cref="ins"/>; the root and its managers live exactly as long as one gameplay scene.
/// </summary>
public sealed class Mng : Behaviour
{
#pragma warning disable CA2211 // the entry point every board object reads; set by the root itself
    /// <summary>The current root; set when the root wakes, cleared when it goes away.</summary>
    public static Mng ins = null!;
#pragma warning restore CA2211

    public MngLogic logic = null!;
    public MngUI ui = null!;
    public MngPool pool = null!;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null!;
    }
}
