namespace Curbside.Game.CreateMap;

/// <summary>The bus tool of body type 1.</summary>
public class Medium : BusTool { }
