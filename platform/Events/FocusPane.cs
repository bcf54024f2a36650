namespace Pictavo.Platform;

/// <summary>One of the window's regions that F6 moves between (a toolbar, a side panel).</summary>
public sealed class FocusPane : Behaviour { }
