namespace VornGameFrame;

/// <summary>Which way a wheel panel turns under a rightward drag.</summary>
public enum RotateDirectionType { clockwise = -1, anticlockwise = 1 }
