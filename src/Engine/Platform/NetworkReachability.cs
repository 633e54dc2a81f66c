namespace Curbside.Engine.Platform;

/// <summary>How the device reaches the internet. A desktop is either offline or on a local network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }
