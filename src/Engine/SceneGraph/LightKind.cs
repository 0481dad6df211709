namespace Seram.Engine;

public enum LightKind { Point, Spot, Directional }
