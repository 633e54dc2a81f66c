using Curbside.Engine;

namespace Curbside.App;

/// <summary>This game's names on the machine; packaging relies on the data folder being $XDG_DATA_HOME/curbside.</summary>
public static class Identity
{
    public static readonly AppIdentity Curbside = new(
        dataFolder: "curbside",
        titleFolder: "Curbside",
        environmentPrefix: "CURBSIDE_",
        packageId: "com.curbside.game",
        title: "Curbside");
}
