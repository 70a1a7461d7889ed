namespace VornGameFrame;

/// <summary>How a carousel list treats its ends: bounded, recycling items along longer data, or a closed ring.</summary>
public enum ListViewMode { List = 0, Belt = 1, Loop = 2 }
