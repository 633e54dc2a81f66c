using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>A one-line notice such as "Not enough tickets!" or "Video not available!".</summary>
public partial class Message : Behaviour
{
    public Transform popup = null!;
    public Text text = null!;

    /// <summary>Writes the notice and opens the dialog.</summary>
    public void Initialized(string content)
    {
        text.text = content;
        gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup);
        MngSound.ins?.PlayOneShot(GameSounds.DialogOpen);
    }

    public void Exit()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        gameObject.SetActive(false);
        var ads = WaterfallAds.Mng.ins;
        ads?.HideMRec();
        ads?.ShowBanner();
    }
}
