namespace ZorvekGM;

/// <summary>Whether the advertising id may be used for tracking; 0–3 are the platform's own states.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
