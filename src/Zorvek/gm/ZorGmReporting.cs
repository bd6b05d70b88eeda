namespace ZorvekGM;

/// <summary>Player reporting requests and the session reporter; created by <see cref="ZorGm.Construct"/>.</summary>
public class ZorGmReporting
{
}
