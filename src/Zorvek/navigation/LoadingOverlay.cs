namespace ZorvekNavigation;

/// <summary>A plain overlay over a wait.</summary>
public class LoadingOverlay : OverlayView { }
