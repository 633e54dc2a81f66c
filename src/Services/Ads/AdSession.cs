namespace Curbside.Services.Ads;

/// <summary>One full-screen ad on screen: when it may be closed, when it pays its reward, and what happened.</summary>
public sealed class AdSession
{
    public readonly SimAd ad;
    public readonly double startedAt;
    public readonly double closeAt;
    /// <summary>When the reward is earned; infinity for ads without one.</summary>
    public readonly double rewardAt;
    internal Action? onReward;
    internal readonly SimAdNetwork network;

    public bool isRewarded => !double.IsPositiveInfinity(rewardAt);
    public bool rewardEarned { get; internal set; }
    public bool isClosed { get; internal set; }

    internal AdSession(SimAdNetwork network, SimAd ad, double now, Action? onReward)
    {
        this.network = network;
        this.ad = ad;
        startedAt = now;
        closeAt = now + ad.profile.closeAfterSeconds;
        rewardAt = ad.format == AdFormat.rewarded ? now + ad.profile.rewardAfterSeconds : double.PositiveInfinity;
        this.onReward = onReward;
    }

    public bool CanClose(double now) => now >= closeAt;

    /// <summary>The player pressed close; refused while the close button is not up yet.</summary>
    public bool Close() => network.CloseSession(this);

    /// <summary>The player tapped the creative.</summary>
    public void Click() => network.ClickSession(this);
}
