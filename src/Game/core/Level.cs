namespace Curbside.Game;

/// <summary>A level asset: what stands in the lot, in its garages and on its conveyors when the level starts.</summary>
public sealed class Level
{
    public BusData[] busDatas = [];
    public GaraData[] garaDatas = [];
    public GaraMoveData[] garaMoveDatas = [];

    /// <summary>The asset's name: the stem of the file it came from ("007"). Not part of the file's content.</summary>
    public string name = "";

    public override string ToString() => name;
}
