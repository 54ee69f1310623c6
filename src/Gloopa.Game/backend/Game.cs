namespace Korbex.Vantrel;

/// <summary>One game entry of the global-data response. The client reads the response by text search and never builds it.</summary>
public sealed class Game
{
    public int id { get; set; }

    public string name { get; set; } = string.Empty;

    public string device { get; set; } = string.Empty;
}
