namespace VornGameFrame;

/// <summary>The axis a carousel list runs along.</summary>
public enum ListViewType { Horizontal = 0, Vertical = 1 }
