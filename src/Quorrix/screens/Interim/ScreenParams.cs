namespace Quorrix.Screens;

/// <summary>Parameters of one panel opening; names the panel by its content type.</summary>
public class ScreenParams
{
    public ScreenParams(string contentType) => ContentType = contentType;

    public string ContentType { get; }
}
