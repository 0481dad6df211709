namespace Seram.Engine;

/// <summary>One recorded play, for tests and scripts.</summary>
public readonly record struct PlayedSound(string Source, string Clip, bool Loop, bool OneShot);
