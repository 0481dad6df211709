namespace Seram.Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Plane }
