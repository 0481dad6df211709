namespace Seram.Engine;

public enum TextAlign { Left, Center, Right }
