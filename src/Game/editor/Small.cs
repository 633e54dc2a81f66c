namespace Curbside.Game.CreateMap;

/// <summary>The bus tool of body type 0.</summary>
public class Small : BusTool { }
