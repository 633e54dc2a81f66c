using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

/// <summary>
/// One passenger of the queue. Only its colour index matters to the rules.
/// The walk, the emoji and boarding come with the passengers themselves; this is the part the
/// level set-up already talks to.
/// </summary>
public partial class Human : Behaviour
{
    /// <summary>The body; its material colour shows the passenger colour.</summary>
    public MeshRenderer? renderer;
    /// <summary>Body animation with a state "Run" and a trigger "idle".</summary>
    public Animator? anim;
    /// <summary>Blob shadow whose world rotation is held fixed.</summary>
    public Transform? shadow;
    /// <summary>Anchor of the emoji bubble.</summary>
    public Transform? posEmoji;
    /// <summary>Colour index 0 to 7; −1 while the colour is about to be redrawn.</summary>
    public int index;
    public Tween? tweenerMove;
    public Tween? tweenerRotate;
    /// <summary>The queue place last reached; −1 at creation.</summary>
    public int indexMove = -1;
    /// <summary>The queue place to walk to once placed at the door.</summary>
    public int indexMoveTmp;

    /// <summary>Queues this passenger for place <paramref name="index"/>: placed at the door (index + 1) × 0.1 s from now.</summary>
    public void WaitInitialized(int index)
    {
        indexMoveTmp = index;
        Invoke("Wait", (index + 1) * 0.1f);
    }
}
