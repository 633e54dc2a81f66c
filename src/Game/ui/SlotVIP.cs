namespace Curbside.Game;

/// <summary>The VIP-slot offer: any bus may be lifted straight into the reserved slot.</summary>
public partial class SlotVIP : BoosterOffer
{
    public const int priceTicket = 2000;
    public override int price => priceTicket;

    protected override void Apply(UIPlay uiplay) => uiplay.StartVIP();

    /// <summary>While the pick is on, the other boosters in stock wait.</summary>
    protected override void AfterClose(UIPlay uiplay)
    {
        UIPlay.LockInStock(uiplay.btnShuffle, PrefKeys.Shuffle);
        UIPlay.LockInStock(uiplay.btnSort, PrefKeys.Sort);
    }
}
