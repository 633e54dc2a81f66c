namespace Curbside.Game.CreateMap;

/// <summary>The bus tool of body type 2 (and of any kind not otherwise named).</summary>
public class Big : BusTool { }
