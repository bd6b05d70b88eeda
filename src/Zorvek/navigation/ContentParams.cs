namespace ZorvekNavigation;

/// <summary>What a view is opened with: its content type and the caller's callbacks. Shared by reference with the view.</summary>
public class ContentParams
{
    public ContentParams() { }

    public ContentParams(string contentType) => ContentType = contentType;

    /// <summary>Names the view to open.</summary>
    public string ContentType { get; set; } = "";

    /// <summary>Called when the view has closed, with its outcome.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called when the view has finished opening.</summary>
    public Action? OpenCallback { get; set; }
}
