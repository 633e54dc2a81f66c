using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>The play screen. The level set-up reads its bottom edge and its level badge.</summary>
public partial class UIPlay : Behaviour
{
    /// <summary>The bottom bar; the lot is framed so that no bus hides behind it.</summary>
    public RectTransform bottom = null!;
    /// <summary>The level badge; it fades out when the queue would run under it.</summary>
    public CanvasGroup groupLevel = null!;
}
