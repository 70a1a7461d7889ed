namespace VornGameFrame;

/// <summary>How a carousel list turns its items by their distance from the selection.</summary>
public enum ListViewRotationType { Circle = 0, Raised = 1 }
