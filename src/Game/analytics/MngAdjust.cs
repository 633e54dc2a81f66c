using Curbside.Engine;
using Curbside.Services.Attribution;

namespace Curbside.Game.Analytics;

/// <summary>
/// Hands ad-revenue records and event tokens to the attribution service through one throttle: one send
/// every 0.5 seconds of game time, waiting revenue records before waiting events.
/// </summary>
public sealed class MngAdjust : Behaviour
{
    public static MngAdjust? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<MngAdjust> insSlot = new();

    public List<EventWaitSend> eventWaitSends = new();
    public List<RevWaitSend> revWaitSends = new();

    /// <summary>The attribution service; set by whoever builds the loading scene, before the object wakes.</summary>
    public AttributionService? attribution;

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;
        if (attribution == null)
        {
            Log.Info("Attribution: no data folder given; records are kept in memory only.");
            attribution = new AttributionService(null);
        }
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    /// <summary>Reports one paid impression; <paramref name="revenue"/> is in US dollars.</summary>
    public void SendRevenue(string source, double revenue, string network, string unit, string placement)
    {
        if (!IsInvoking(nameof(LimitSend)))
        {
            Invoke(nameof(LimitSend), 0.5f);
            var record = new AdRevenue(source)
            {
                adRevenueNetwork = network,
                adRevenueUnit = unit,
                adRevenuePlacement = placement,
            };
            record.SetRevenue(revenue, "USD");
            attribution!.TrackAdRevenue(record);
        }
        else revWaitSends.Add(new RevWaitSend(source, revenue, network, unit, placement));
    }

    /// <summary>Reports the attribution event whose token is <paramref name="nameEvent"/>; the service takes the token only.</summary>
    public void SendEvent(string nameEvent, ParameterAdjsut[] parameters)
    {
        if (!IsInvoking(nameof(LimitSend)))
        {
            Invoke(nameof(LimitSend), 0.5f);
            attribution!.TrackEvent(new AttributionEvent(nameEvent));
        }
        else eventWaitSends.Add(new EventWaitSend(nameEvent, parameters));
    }

    /// <summary>The throttle's timer: one waiting item leaves, revenue first.</summary>
    public void LimitSend()
    {
        if (revWaitSends.Count > 0)
        {
            var r = revWaitSends[0];
            SendRevenue(r.source, r.revenue, r.network, r.unit, r.placement);
            revWaitSends.RemoveAt(0);
        }
        else if (eventWaitSends.Count > 0)
        {
            var e = eventWaitSends[0];
            SendEvent(e.name, e.parameters);
            eventWaitSends.RemoveAt(0);
        }
    }
}
