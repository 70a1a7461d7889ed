namespace VornGameFrame;

/// <summary>The shape of a wheel panel.</summary>
public enum WheelType { circle = 0 }
