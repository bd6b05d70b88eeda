namespace ZorvekGM;

/// <summary>The scene's SDK controller; behaves exactly like its base.</summary>
public sealed class ZorGmController : ZorGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();
}
