namespace Gloopa.LocalServices.Storage;

/// <summary>One row of a game's online list.</summary>
internal readonly record struct ScoreRow(string Player, int Score);
