namespace Curbside.Game;

/// <summary>The shuffle offer: deals the lot's bus colours anew.</summary>
public partial class Shuffle : BoosterOffer
{
    public const int priceTicket = 1000;
    public override int price => priceTicket;

    protected override void Apply(UIPlay uiplay)
    {
        Mng.ins.logic.Shufffle();
    }
}
