namespace Graveblade.Platform.Audio;

/// <summary>The mixer's two channels, each with its own volume that the player sets:
/// the music (menu and level tunes) and the effects (everything else).</summary>
public enum AudioBus { Effects, Music }
