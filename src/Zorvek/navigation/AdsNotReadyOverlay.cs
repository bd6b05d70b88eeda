namespace ZorvekNavigation;

/// <summary>A plain overlay saying no ad is ready.</summary>
public class AdsNotReadyOverlay : OverlayView { }
