namespace Curbside.Game;

/// <summary>The sort offer: recolours the queue to fit the parked buses.</summary>
public partial class Sort : BoosterOffer
{
    public const int priceTicket = 1500;
    public override int price => priceTicket;

    protected override void Apply(UIPlay uiplay)
    {
        Mng.ins.logic.Sort();
    }
}
