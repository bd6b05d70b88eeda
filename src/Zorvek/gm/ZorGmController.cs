/*
 * Gives the abstract controller base a concrete type that a scene can hold; its overrides only
 * forward to the base, where changes in behaviour belong.
 */
namespace ZorvekGM;

/// <summary>The scene's SDK controller; behaves exactly like its base.</summary>
public sealed class ZorGmController : ZorGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();
    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);
    protected override void OnApplicationFocus(bool focused) => base.OnApplicationFocus(focused);
    public override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
