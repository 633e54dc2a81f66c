using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The root of the gameplay scene. Everything on the board reaches the level's managers through
/// <see cref="ins"/>; the root and its managers live exactly as long as one gameplay scene.
/// </summary>
public sealed class Mng : Behaviour
{
    /// <summary>The current world's root; set when the root wakes, cleared when it goes away.</summary>
    public static Mng ins { get => insSlot.value!; private set => insSlot.value = value; }
    static readonly WorldSlot<Mng> insSlot = new();

    public MngLogic logic = null!;
    public MngUI ui = null!;
    public MngPool pool = null!;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }
}
