namespace Gloopa.Game.Scene.Art;

/// <summary>Attack and decay in seconds, the level held after the decay, and the release after the note's end.</summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release);
