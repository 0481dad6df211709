namespace Seram.Engine;

public enum SoundChannel { Effects, Music, Voice }
